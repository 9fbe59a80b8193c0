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
        Action<ISettingsStore>? saved = null, Action<SdkScene>? beforeServices = null)
    {
        Scene = new SdkScene();
        beforeServices?.Invoke(Scene);
        VelkorServiceSettings.Current = new VelkorServiceSettings { StreamingHost = streamingHost ?? new Uri("http://127.0.0.1:9") };
        World.Services.Resources.Register(VelkorAPIKeySetup.ResourceName, new VelkorAPIKeySetup { APIKey = "test-key" });
        World.Services.Settings.SetInt(UISaveLoadSystem.UI_TYPE, (int)savedStyle);
        saved?.Invoke(World.Services.Settings);
        var options = new VelkorSceneOptions { Notifications = SdkScene.EveryNotice(), WithSettingsPanel = withSettingsPanel };
        if (editTemplates is not null)
        {
            options = options with { CreateChat = world => CreateEditedHandler(world, editTemplates) };
        }

        var services = VelkorSceneSetup.AddSceneServices(World, options);
        (Store, Chat, Session, Selector, Settings) = (services.Store, services.Chat, services.Session, services.Selector, services.SettingsPanel);
        Shown = SdkScene.Record(services.Notifications);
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
    public SettingsPanelWidgets? Settings { get; }

    public UISettingsPanel? Panel => Settings?.Panel;

    public T View<T>(VelkorChatUIHandler.UIType style) where T : ChatUIBase =>
        (T)Chat.GetChatUIByUIType(style);

    /// <summary>A character; enabling it puts it on the chat list with the default (red) colour.</summary>
    public VelkorNPC AddCharacter(string name, Action<SceneObject>? before = null)
    {
        var npc = VelkorSceneSetup.AddCharacter(World.CreateObject(name), npc =>
        {
            npc.characterName = name;
            npc.characterID = name.ToLowerInvariant();
            npc.initializeSessionID = false;
            before?.Invoke(npc.SceneObject);
        });
        Scene.Step();
        return npc;
    }

    private static VelkorChatUIHandler CreateEditedHandler(World world, Action<VelkorChatUIHandler> editTemplates)
    {
        var host = world.CreateObject("Chat UI");
        host.SetActive(false);
        var handler = host.AddComponent<VelkorChatUIHandler>();
        handler.chatBoxPrefab = ChatViewTemplates.BuildChatBox(world);
        handler.questionAnswerPrefab = ChatViewTemplates.BuildQuestionAnswer(world);
        handler.subtitlePrefab = ChatViewTemplates.BuildSubtitle(world);
        editTemplates(handler);
        host.SetActive(true);
        return handler;
    }
}
