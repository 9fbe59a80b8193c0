using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Scripts;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.UI.Chat;
using Velkor.Scripts.UI.Crosshair;
using Velkor.Scripts.UI.SettingsPanel;
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests;


/// <summary>
/// A scene with everything a character needs: settings store, input manager, chat handler (with a recording view),
/// crosshair, notifications, microphone test, and the session object with its selector.
/// </summary>
internal sealed class ConversationScene
{
    public ConversationScene(Uri? streamingHost = null, Action<SdkScene>? beforeComponents = null, Uri? restHost = null,
        Action<ConversationScene>? beforeFirstFrame = null, bool allLogSwitchesOn = true)
    {
        Scene = new SdkScene(allLogSwitchesOn);
        VelkorServiceSettings.Current = new VelkorServiceSettings
        {
            StreamingHost = streamingHost ?? new Uri("http://127.0.0.1:9"),
            RestHost = restHost,
        };
        beforeComponents?.Invoke(Scene);
        var services = VelkorSceneSetup.AddSceneServices(World,
            new VelkorSceneOptions { CreateChat = AddChat, Notifications = SdkScene.EveryNotice() });
        (Store, Input, Notifications, Chat, Crosshair, Session, Selector) =
            (services.Store, services.Input, services.Notifications, services.Chat, services.Crosshair, services.Session, services.Selector);
        Shown = SdkScene.Record(Notifications);
        beforeFirstFrame?.Invoke(this);
        Scene.Step();

        // Without a microphone device the microphone settings have raised their notice; tests look at what follows.
        Shown.Clear();
    }

    public SdkScene Scene { get; }

    public UISaveLoadSystem Store { get; }

    public VelkorInputManager Input { get; }

    public NotificationSystemHandler Notifications { get; }

    public List<NotificationType> Shown { get; }

    public VelkorChatUIHandler Chat { get; }

    public RecordingChatView ChatView => (RecordingChatView)Chat.GetCurrentUI()!;

    public VelkorCrosshairHandler Crosshair { get; }

    public VelkorGRPCAPI Session { get; }

    public VelkorNPCManager Selector { get; }

    public World World => Scene.World;

    /// <summary>A character that asks for no session id at start (tests that want one turn it on).</summary>
    public VelkorNPC AddCharacter(string name, string id, bool initializeSessionID = false, Action<SceneObject>? before = null)
    {
        var npc = VelkorSceneSetup.AddCharacter(World.CreateObject(name), npc =>
        {
            npc.characterName = name;
            npc.characterID = id;
            npc.initializeSessionID = initializeSessionID;
            before?.Invoke(npc.SceneObject);
        });
        Scene.Step();
        return npc;
    }

    /// <summary>Runs <paramref name="action"/> on the main thread inside the next frame, as engine callbacks do.</summary>
    public void OnMainThread(Action action)
    {
        World.Post(action);
        Scene.Step();
    }

    private static VelkorChatUIHandler AddChat(World world)
    {
        string[] styles = ["ChatBox", "QuestionAnswer", "Subtitle"];
        var templates = styles.Select(name =>
        {
            var template = world.CreateObject(name + " template");
            template.AddComponent<RecordingChatView>();
            return template;
        }).ToArray();
        var chatObject = world.CreateObject("Chat");
        chatObject.SetActive(false);
        var chat = chatObject.AddComponent<VelkorChatUIHandler>();
        chat.chatBoxPrefab = templates[0];
        chat.questionAnswerPrefab = templates[1];
        chat.subtitlePrefab = templates[2];
        chatObject.SetActive(true);
        return chat;
    }
}

/// <summary>A chat view that records the lines it is given.</summary>
internal sealed class RecordingChatView : Behaviour, IChatUI
{
    public List<string> Lines { get; } = [];

    public bool IsActive { get; private set; }

    public void Initialize(SceneObject uiPrefab)
    {
    }

    public void ActivateUI() => IsActive = true;

    public void DeactivateUI() => IsActive = false;

    public void SendCharacterText(string charName, string text, Color characterTextColor) => Lines.Add($"{charName}: {text}");

    public void SendPlayerText(string playerName, string text, Color playerTextColor) => Lines.Add($"{playerName}: {text}");

    public CanvasGroup? GetCanvasGroup() => GetComponent<CanvasGroup>();
}
