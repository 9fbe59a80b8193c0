using System.Collections;
using Grpc.Net.Client;
using Velkor.Engine;
using Velkor.Engine.Routines;
using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.Runtime.Utils;
using Velkor.Scripts.Utils;
using static Service.VelkorService;

namespace Velkor.Scripts.Features.NPC2NPC;

/// <summary>
/// Runs the scene's group conversations: starts each group's conversation, carries every finished line of one
/// character to the other as a prompt while the player is near, parks the line while the player is away, and ends a
/// conversation when the player takes one of its characters over. Each running conversation has its own stream
/// client on a child object. Main thread.
/// </summary>
public sealed class NPC2NPCConversationManager : Behaviour
{
    private const float RelayDelaySeconds = 0.5f;

    private static readonly WaitSeconds s_relayWait = new(RelayDelaySeconds);

    private static readonly SceneInstance<NPC2NPCConversationManager> Slot = new(DuplicateRule.DestroySilently);

    public List<NPCGroup> npcGroups = [];

    private readonly List<NPCGroup> _groupsWhereConversationEnded = [];
    private string _apiKey = "";

    /// <summary>The first manager of the caller's world; later ones destroy their own object.</summary>
    public static NPC2NPCConversationManager? Instance => Slot.Current;

    /// <summary>The streaming host, the same one the characters' channels use; configuration, not code.</summary>
    public static Uri? GRPC_API_ENDPOINT => VelkorServiceSettings.Current.StreamingHost;

    /// <summary>Ends the conversation of the controller's group and makes the controller's character the active one.</summary>
    public void EndConversation(VelkorGroupNPCController controller)
    {
        var group = FindGroup(controller);
        if (group is null)
        {
            World.Log.Warning($"{controller.Name} belongs to no group, so there is no conversation to end.");
            return;
        }

        World.Log.Info("Ending conversation between " + group.Names);

        // Stop the running turn first: nothing of it may reach the characters after their queues are cleared.
        var client = ClientObjectOf(group);
        client?.GetComponent<NPC2NPCGRPCClient>()?.CancelTurns();
        EndConversationForNPC(group.GroupNPC1);
        EndConversationForNPC(group.GroupNPC2);
        _groupsWhereConversationEnded.Add(group);
        VelkorNPCManager.Instance?.SetActiveVelkorNPC(controller.VelkorNPC);
        client?.Destroy();
    }

    /// <summary>Keeps a finished line and, when the (next) speaker has the player near, relays it to that speaker.</summary>
    public void RelayMessage(string message, VelkorGroupNPCController sender, bool performSwitch)
    {
        var group = FindGroup(sender);
        if (group is null)
        {
            World.Log.Error("Conversation not found for the sender.");
            return;
        }

        group.messageToRelay = message;
        if (performSwitch && group.CurrentSpeaker is { } speaker)
        {
            SwitchSpeaker(speaker);
        }

        if (group.CurrentSpeaker.IsAlive() && group.CurrentSpeaker.IsPlayerNearMe())
        {
            StartRoutine(RelayMessageCoroutine(message, group));
        }
    }

    /// <summary>The prompt that asks the next speaker to answer <paramref name="sender"/>'s line.</summary>
    public string ProcessMessage(VelkorGroupNPCController? sender, string topic, string message)
    {
        var reply = (sender?.CharacterName ?? "") + " said \"" + message + "\" to you. Reply to it. ";
        var steer = World.Services.Random.Range(0, 2) == 1
            ? "Talk about something other than \"" + message + "\" but related to " + topic + ". Gently change the conversation topic. "
            : "Talk about something related to " + message + ". ";
        return reply + steer +
               "Definitely, reply to the message. Dont address speaker. Keep the reply short. Do not repeat the same message, or keep asking same question.";
    }

    public void SwitchSpeaker(VelkorGroupNPCController currentSpeaker)
    {
        var group = npcGroups.FirstOrDefault(g => g.CurrentSpeaker == currentSpeaker);
        if (group is null)
        {
            Logger.Warn("Failed to switch speaker. Current speaker not found in any group.", Logger.LogCategory.Character);
            return;
        }

        group.CurrentSpeaker = currentSpeaker == group.GroupNPC1 ? group.GroupNPC2 : group.GroupNPC1;
        Logger.DebugLog("Switching NPC2NPC Speaker to {0}", Logger.LogCategory.Character, group.CurrentSpeaker);
    }

    public IEnumerator RelayMessageCoroutine(string message, NPCGroup npcGroup)
    {
        yield return s_relayWait;
        var speaker = npcGroup.CurrentSpeaker;
        if (speaker is null || !speaker.CanRelayMessage)
        {
            yield break;
        }

        try
        {
            var listener = npcGroup.CurrentListener;
            Logger.DebugLog("Relaying message from " + listener?.Name + " to " + speaker.Name + ": " + message, Logger.LogCategory.Character);
            speaker.SendTextDataNPC2NPC(ProcessMessage(listener, npcGroup.topic, message));
        }
        catch (Exception e)
        {
            Logger.Warn("Failed to relay message: " + e.Message, Logger.LogCategory.Character);
        }
    }

    /// <summary>The player came near <paramref name="sender"/>'s group: start it, resume it, or leave it while someone talks.</summary>
    public void ResumeConversation(VelkorGroupNPCController sender)
    {
        var group = FindGroup(sender);
        // A group with a missing character is never started: its present character would stay busy for good.
        if (group is null || !group.BothNPCAreNotNull() || group.IsAnyoneTalking())
        {
            return;
        }

        // A group left out at scene start (one of its characters was active) starts like an ended one.
        if (_groupsWhereConversationEnded.Remove(group) || ClientObjectOf(group) is null)
        {
            InitializeNPCGroup(group);
        }

        if (group.CurrentSpeaker is not { } speaker || ClientObjectOf(group) is null)
        {
            return;
        }

        if (group.messageToRelay.Length == 0)
        {
            var message = "Talk about " + group.topic + ".";
            speaker.SendTextDataNPC2NPC(message);
            group.messageToRelay = message;
            World.Log.Info("Starting conversation for the first time between " + group.Names);
        }
        else
        {
            RelayMessage(group.messageToRelay, speaker, false);
            World.Log.Info("Resuming conversation between " + group.Names);
        }
    }

    public void HandlePlayerVicinityChanged(bool isPlayerNear, VelkorGroupNPCController npc)
    {
        // Going away needs nothing: the next relay finds the player gone and parks the line.
        if (isPlayerNear)
        {
            ResumeConversation(npc);
        }
    }

    public void StartConversationWithAllNPCs()
    {
        foreach (var group in npcGroups.Where(g => g.BothNPCAreNotNull() && g.BothNPCAreNotActiveNPC()).ToList())
        {
            InitializeNPCGroup(group);
        }
    }

    /// <summary>Gives the group a new stream client, flags both characters as busy and draws the first speaker.</summary>
    public void InitializeNPCGroup(NPCGroup? npcGroup)
    {
        if (npcGroup is null)
        {
            World.Log.Warning("The given NPC is not part of any group.");
            return;
        }

        if (npcGroup.GroupNPC1 is { IsInConversationWithAnotherNPC: true } || npcGroup.GroupNPC2 is { IsInConversationWithAnotherNPC: true })
        {
            World.Log.Warning(npcGroup.GroupNPC1?.Name + " or " + npcGroup.GroupNPC2?.Name + " is already in a conversation.");
            return;
        }

        NPC2NPCGRPCClient client;
        try
        {
            client = CreateAndInitializeGRPCClient(npcGroup);
        }
        catch (Exception e)
        {
            World.Log.Error($"The conversation between {npcGroup.Names} cannot start: {e.Message}");
            return;
        }

        InitializeNPC(npcGroup.GroupNPC1, client);
        InitializeNPC(npcGroup.GroupNPC2, client);
        npcGroup.CurrentSpeaker = World.Services.Random.Range(0, 10) % 2 == 0 ? npcGroup.GroupNPC1 : npcGroup.GroupNPC2;
    }

    public void InitializeNPC(VelkorGroupNPCController? npc, NPC2NPCGRPCClient grpcClient)
    {
        if (!npc.IsAlive())
        {
            World.Log.Warning("The given NPC is null.");
            return;
        }

        npc.ConversationManager = this;
        npc.InitializeNpc2NpcGrpcClient(grpcClient);
        npc.AttachSpeechBubble();
        npc.IsInConversationWithAnotherNPC = true;
        // A turn cut off in its send window by a takeover never set this back; a new conversation starts free to relay.
        npc.CanRelayMessage = true;
        if (npc.VelkorNPC is { } character)
        {
            character.isCharacterActive = false;
        }
    }

    /// <summary>A new child object named after both character ids, with a stream client over its own channel.</summary>
    public NPC2NPCGRPCClient CreateAndInitializeGRPCClient(NPCGroup group)
    {
        var clientObject = World.CreateObject(group.ClientObjectName, SceneObject);
        var client = clientObject.AddComponent<NPC2NPCGRPCClient>();
        try
        {
            var (channel, serviceClient) = CreateNewVelkorServiceClient();
            client.Initialize(_apiKey, serviceClient, group);
            client.OwnChannel(channel);
            return client;
        }
        catch
        {
            clientObject.Destroy();
            throw;
        }
    }

    /// <summary>A new channel to the streaming host and a client stub over it.</summary>
    public static (GrpcChannel Channel, VelkorServiceClient Client) CreateNewVelkorServiceClient()
    {
        try
        {
            var channel = VelkorServiceSettings.Current.CreateChannel();
            return (channel, new VelkorServiceClient(channel));
        }
        catch (Exception e)
        {
            Logger.Error("Failed to create VelkorServiceClient: " + e.Message, Logger.LogCategory.Character);
            throw;
        }
    }

    /// <summary>Reads the API key again (new conversations use it).</summary>
    public void LoadApiKey() => VelkorAPIKeySetup.GetAPIKey(out _apiKey);

    protected override void OnCreate()
    {
        Slot.Claim(this);
        VelkorAPIKeySetup.GetAPIKey(out _apiKey);
    }

    protected override void OnStart()
    {
        foreach (var group in npcGroups)
        {
            group.Initialize(HandlePlayerVicinityChanged);
        }

        StartConversationWithAllNPCs();
    }

    protected override void OnDestroy()
    {
        foreach (var group in npcGroups)
        {
            group.Release();
        }

        Slot.Release(this);
    }

    private NPCGroup? FindGroup(VelkorGroupNPCController? controller) => npcGroups.FirstOrDefault(g => g.BelongToGroup(controller));

    private SceneObject? ClientObjectOf(NPCGroup group)
    {
        var name = group.ClientObjectName;
        return SceneObject.Children.FirstOrDefault(child => child.Name == name && !child.IsDestroyed);
    }

    private static void EndConversationForNPC(VelkorGroupNPCController? npc)
    {
        if (!npc.IsAlive())
        {
            return;
        }

        npc.IsInConversationWithAnotherNPC = false;
        npc.VelkorNPC?.InterruptCharacterSpeech();
        npc.DetachSpeechBubble();
    }
}
