using Velkor.Engine;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.Features.Actions;
using Velkor.Scripts.Features.EyeBlinking;
using Velkor.Scripts.Features.HeadTracking;
using Velkor.Scripts.Features.LipSync;
using Velkor.Scripts.Features.NarrativeDesign.Runtime;
using Velkor.Scripts.Features.NPC2NPC;
using Velkor.Scripts.UI.Chat;
using Velkor.Scripts.UI.Crosshair;
using Velkor.Scripts.UI.SettingsPanel;
using Velkor.Scripts.UI.Utils;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts;

/// <summary>
/// The one place that composes a Velkor scene: the scene-wide components, in the order in which they find each
/// other, and each character with the companions its flags ask for. The demo and the tests build their scenes here.
/// </summary>
public static class VelkorSceneSetup
{
    public const string RootName = "Velkor";

    /// <summary>
    /// Adds the settings store, input manager, notifications, chat views, crosshair, talk-duration check, microphone
    /// test and the session with its active-character selector, each on its own object under one "Velkor" object,
    /// then, when asked for, the notice cards with the problem checkers and the settings panel (which then carries the
    /// microphone test).
    /// Outside a scene build each is created as it is added, so the chat views exist before the session looks for them.
    /// </summary>
    public static VelkorSceneServices AddSceneServices(World world, VelkorSceneOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        options ??= new VelkorSceneOptions();
        var root = world.CreateObject(RootName);
        T Add<T>(string name) where T : Component, new() => world.CreateObject(name, root).AddComponent<T>();

        var store = Add<UISaveLoadSystem>("Settings");
        var input = Add<VelkorInputManager>("Input");
        options.BindKeys?.Invoke(input);
        var notifications = Add<NotificationSystemHandler>("Notifications");
        notifications._notificationGroup = options.Notifications;
        var chat = options.CreateChat(world);
        var crosshair = Add<VelkorCrosshairHandler>("Crosshair");
        Add<TalkButtonDurationChecker>("Talk duration");

        // The settings panel carries the microphone test, with the microphone settings it needs on its object.
        if (!options.WithSettingsPanel)
        {
            Add<MicrophoneTestController>("Microphone test");
        }

        // The session brings the active-character selector on its own object.
        var session = Add<VelkorGRPCAPI>("Session");
        if (options.WithNoticeView)
        {
            Add<ActiveNPCChecker>("Active character check");
            Add<NetworkReachabilityChecker>("Network check");
            NotificationPanelTemplates.Build(world);
        }

        var panel = options.WithSettingsPanel ? SettingsPanelTemplates.Build(world) : null;
        return new VelkorSceneServices(root, store, input, notifications, chat, crosshair, session,
            session.GetComponent<VelkorNPCManager>()!, panel);
    }

    /// <summary>
    /// Makes <paramref name="characterObject"/> a character: adds <see cref="VelkorNPC"/>, lets
    /// <paramref name="configure"/> set its fields and flags, then adds the companions the flags ask for. The object
    /// is held inactive meanwhile, because the character links its companions in its creation step.
    /// </summary>
    public static VelkorNPC AddCharacter(SceneObject characterObject, Action<VelkorNPC>? configure = null)
    {
        ArgumentNullException.ThrowIfNull(characterObject);
        bool wasActive = characterObject.ActiveSelf;
        characterObject.SetActive(false);
        var npc = characterObject.AddComponent<VelkorNPC>();
        configure?.Invoke(npc);
        AddCompanions(npc);
        characterObject.SetActive(wasActive);
        return npc;
    }

    /// <summary>
    /// Adds the group conversation manager with <paramref name="groups"/> on an object of its own (the conversations'
    /// stream clients become its children), under <paramref name="parent"/> when given. Characters of a group carry a
    /// <see cref="VelkorGroupNPCController"/>, which their <see cref="VelkorNPC.VelkorGroupNPCController"/> flag adds.
    /// </summary>
    public static NPC2NPCConversationManager AddConversationManager(World world, IEnumerable<NPCGroup> groups, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(groups);
        var manager = world.CreateObject("Group Conversations", parent).AddComponent<NPC2NPCConversationManager>();
        manager.npcGroups = groups.ToList();
        return manager;
    }

    private static void AddCompanions(VelkorNPC npc)
    {
        var sceneObject = npc.SceneObject;
        if (npc.LipSync)
        {
            sceneObject.AddComponent<VelkorLipSync>();
        }

        if (npc.IncludeActionsHandler)
        {
            sceneObject.AddComponent<VelkorActionsHandler>();
        }

        if (npc.HeadEyeTracking)
        {
            sceneObject.AddComponent<VelkorHeadTracking>();
        }

        if (npc.EyeBlinking)
        {
            sceneObject.AddComponent<VelkorBlinkingHandler>();
        }

        if (npc.NarrativeDesignManager)
        {
            sceneObject.AddComponent<NarrativeDesignManager>();
        }

        if (npc.VelkorGroupNPCController)
        {
            sceneObject.AddComponent<VelkorGroupNPCController>();
        }
    }
}

/// <summary>What differs between the scenes that <see cref="VelkorSceneSetup.AddSceneServices"/> builds.</summary>
public sealed record VelkorSceneOptions
{
    /// <summary>Makes the chat view handler with its templates; by default the views of <see cref="ChatViewTemplates"/>.</summary>
    public Func<World, VelkorChatUIHandler> CreateChat { get; init; } = static world => ChatViewTemplates.CreateHandler(world);

    /// <summary>The notices shown for each kind of problem; without one a raised notice logs that it has no text.</summary>
    public SONotificationGroup? Notifications { get; init; }

    /// <summary>Binds keys to the input actions (scene data); by default none is bound.</summary>
    public Action<VelkorInputManager>? BindKeys { get; init; }

    /// <summary>Whether the scene gets the settings panel of <see cref="SettingsPanelTemplates"/>.</summary>
    public bool WithSettingsPanel { get; init; }

    /// <summary>
    /// Whether raised notices are shown as cards (<see cref="NotificationPanelTemplates"/>), with the checks for a talk
    /// key pressed out of reach and for no network.
    /// </summary>
    public bool WithNoticeView { get; init; }
}

/// <summary>The scene-wide components of one scene.</summary>
public sealed record VelkorSceneServices(
    SceneObject Root,
    UISaveLoadSystem Store,
    VelkorInputManager Input,
    NotificationSystemHandler Notifications,
    VelkorChatUIHandler Chat,
    VelkorCrosshairHandler Crosshair,
    VelkorGRPCAPI Session,
    VelkorNPCManager Selector,
    SettingsPanelWidgets? SettingsPanel);
