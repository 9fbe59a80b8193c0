using Velkor.Engine;
using Velkor.Engine.Settings;
using Velkor.Scripts;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.Runtime.Utils;
using Velkor.Scripts.UI.Chat;
using Velkor.Scripts.UI.Crosshair;
using Velkor.Scripts.UI.SettingsPanel;
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests.UI;


/// <summary>
/// A scene with the real chat views built from <see cref="ChatViewTemplates"/>, the settings store (loaded with the
/// given saved style), and what a character needs to come up: input, crosshair, notifications, level check and the
/// session with its selector. Without a streaming host the session points at a closed loopback port.
/// </summary>
internal sealed class ChatScene
{
    public ChatScene(VelkorChatUIHandler.UIType savedStyle = VelkorChatUIHandler.UIType.ChatBox,
        Action<VelkorChatUIHandler>? editTemplates = null, Uri? streamingHost = null, bool withSettingsPanel = false,
        Action<ISettingsStore>? saved = null)
    {
        Scene = new SdkScene();
        VelkorServiceSettings.Current = new VelkorServiceSettings { StreamingHost = streamingHost ?? new Uri("http://127.0.0.1:9") };
        World.Services.Resources.Register(VelkorAPIKeySetup.ResourceName, new VelkorAPIKeySetup { APIKey = "test-key" });
        World.Services.Settings.SetInt(UISaveLoadSystem.UI_TYPE, (int)savedStyle);
        saved?.Invoke(World.Services.Settings);
        Store = Scene.Add<UISaveLoadSystem>("Settings");
        Scene.Add<VelkorInputManager>("Input");
        (_, Shown) = Scene.AddNotifications();
        Chat = editTemplates is null ? ChatViewTemplates.CreateHandler(World) : CreateEditedHandler(editTemplates);
        Scene.Add<VelkorCrosshairHandler>("Crosshair");
        Scene.Add<TalkButtonDurationChecker>("Talk duration");
        if (!withSettingsPanel)
        {
            Scene.Add<MicrophoneTestController>("Microphone test");
        }

        Session = Scene.Add<VelkorGRPCAPI>("Session");
        Selector = Session.GetComponent<VelkorNPCManager>()!;
        if (withSettingsPanel)
        {
            Panel = SettingsPanelTemplates.Build(World);
        }

        Scene.Step();

        // Without a microphone device the microphone settings have raised their notice; tests look at what follows.
        Shown.Clear();
    }

    public SdkScene Scene { get; }

    public World World => Scene.World;

    public UISaveLoadSystem Store { get; }

    public List<NotificationType> Shown { get; }

    public VelkorChatUIHandler Chat { get; }

    public VelkorGRPCAPI Session { get; }

    public VelkorNPCManager Selector { get; }

    /// <summary>The settings panel, when the scene was made with one.</summary>
    public UISettingsPanel? Panel { get; }

    public T View<T>(VelkorChatUIHandler.UIType style) where T : ChatUIBase =>
        (T)Chat.GetChatUIByUIType(style);

    /// <summary>A character; enabling it puts it on the chat list with the default (red) colour.</summary>
    public VelkorNPC AddCharacter(string name, Action<SceneObject>? before = null)
    {
        var sceneObject = World.CreateObject(name);
        sceneObject.SetActive(false);
        var npc = sceneObject.AddComponent<VelkorNPC>();
        npc.characterName = name;
        npc.characterID = name.ToLowerInvariant();
        npc.initializeSessionID = false;
        before?.Invoke(sceneObject);
        sceneObject.SetActive(true);
        Scene.Step();
        return npc;
    }

    private VelkorChatUIHandler CreateEditedHandler(Action<VelkorChatUIHandler> editTemplates)
    {
        var host = World.CreateObject("Chat UI");
        host.SetActive(false);
        var handler = host.AddComponent<VelkorChatUIHandler>();
        handler.chatBoxPrefab = ChatViewTemplates.BuildChatBox(World);
        handler.questionAnswerPrefab = ChatViewTemplates.BuildQuestionAnswer(World);
        handler.subtitlePrefab = ChatViewTemplates.BuildSubtitle(World);
        editTemplates(handler);
        host.SetActive(true);
        return handler;
    }
}
