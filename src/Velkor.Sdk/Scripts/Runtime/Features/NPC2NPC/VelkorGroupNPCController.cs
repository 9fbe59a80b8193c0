using System.Collections;
using System.Numerics;
using Service;
using Velkor.Engine;
using Velkor.Engine.Rendering;
using Velkor.Engine.Routines;
using Velkor.Scripts.Features.LipSync;
using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.Features.NPC2NPC;

/// <summary>
/// A character's part in group conversations: reports when the player comes near or goes away, sends the character's
/// turns on the conversation's stream client, shows each reply clip's text in the speech bubble while it plays, and
/// hands the whole reply to the conversation manager once the character stops talking. Main thread, except
/// <see cref="CanRelayMessage"/>, which the stream client's receive loop sets from its worker thread.
/// </summary>
public sealed class VelkorGroupNPCController : Behaviour
{
    /// <summary>How far the player must move before nearness is evaluated again.</summary>
    public const float PLAYER_MOVE_THRESHOLD = 0.5f;

    private const float FirstCheckDelaySeconds = 0.1f;
    private const float CheckPeriodSeconds = 0.5f;
    private const float SendDelaySeconds = 0.5f;

    // The check's waits are made once: the loop yields them for the character's lifetime.
    private static readonly WaitSeconds s_firstCheckWait = new(FirstCheckDelaySeconds);
    private static readonly WaitSeconds s_checkPeriodWait = new(CheckPeriodSeconds);

    /// <summary>The bubble template; without one the character talks without a bubble.</summary>
    public NPCSpeechBubble? speechBubblePrefab;

    /// <summary>The player; the main camera when none is set at creation.</summary>
    public Transform? playerTransform;

    /// <summary>Within this distance (scene units, 0 to 100) the player counts as near; 0 means no limit.</summary>
    public float conversationDistanceThreshold = 5f;

    private string _finalResponseText = "";
    private NPC2NPCGRPCClient? _npc2NPCGrpcClient;
    private VelkorLipSync? _lipSync;
    private VelkorNPCAudioManager? _audioManager;
    private Routine? _checkPlayerVicinityCoroutine;
    private volatile bool _canRelayMessage = true;

    /// <summary>Raised with each reply clip's text while the character is in a group conversation.</summary>
    public event Action<string>? ShowSpeechBubble;

    /// <summary>Raised when a reply has been spoken and relayed.</summary>
    public event Action? HideSpeechBubble;

    /// <summary>Raised when the player's nearness to this character changes while it is not the active one.</summary>
    public event Action<bool, VelkorGroupNPCController>? OnPlayerVicinityChanged;

    /// <summary>The nearness threshold in use: <see cref="conversationDistanceThreshold"/>, or infinity for 0.</summary>
    public float CONVERSATION_DISTANCE_THRESHOLD { get; private set; }

    /// <summary>False from the moment a turn is sent until its reply stream starts; any thread.</summary>
    public bool CanRelayMessage
    {
        get => _canRelayMessage;
        set => _canRelayMessage = value;
    }

    public NPC2NPCConversationManager? ConversationManager { get; set; }

    /// <summary>The character is busy talking with another character.</summary>
    public bool IsInConversationWithAnotherNPC { get; set; }

    public VelkorNPC? VelkorNPC { get; private set; }

    public string CharacterName => VelkorNPC?.characterName ?? "";

    public string CharacterID => VelkorNPC?.characterID ?? "";

    public FaceModel FaceModel => _lipSync?.faceModel ?? FaceModel.OvrModelName;

    /// <summary>The conversation's stream client, kept until the next conversation brings its own.</summary>
    public void InitializeNpc2NpcGrpcClient(NPC2NPCGRPCClient? client) => _npc2NPCGrpcClient = client;

    /// <summary>Sends one turn of this character on the conversation's client; callers do not wait.</summary>
    public void SendTextDataNPC2NPC(string message) =>
        World.RunUnawaited(() => SendGroupTurnAsync(message), $"The group turn of {CharacterName}");

    private async Task SendGroupTurnAsync(string message)
    {
        if (!_npc2NPCGrpcClient.IsAlive())
        {
            Logger.Warn("No GRPC client initialized for this NPC.", Logger.LogCategory.Character);
            return;
        }

        try
        {
            CanRelayMessage = false;
            await World.Delay(SendDelaySeconds);
            var npc = VelkorNPC;
            await _npc2NPCGrpcClient.SendTextData(message, CharacterID, npc?.sessionID ?? VelkorNPC.NoSession,
                _lipSync is not null, FaceModel);
        }
        catch (Exception e) when (ServiceFailure.Matches(e))
        {
            ServiceFailure.Log($"The group turn of {CharacterName} failed", e);
        }
        catch (Exception e)
        {
            Logger.Warn("Error sending message data for NPC2NPC: " + e.Message, Logger.LogCategory.Character);
        }
    }

    /// <summary>Strictly within the threshold (the vicinity routine also counts the threshold itself as near).</summary>
    public bool IsPlayerNearMe()
    {
        bool near = PlayerPosition() is { } player && Vector3.Distance(Transform.Position, player) < CONVERSATION_DISTANCE_THRESHOLD;
        Logger.Info("Player is near {0}: {1}", Logger.LogCategory.Character, CharacterName, near);
        return near;
    }

    /// <summary>The reply's end marker arrived: relay the reply once the character has finished speaking it.</summary>
    public void EndOfResponseReceived()
    {
        if (_audioManager is null)
        {
            return;
        }

        // One waiting relay per reply, however many end markers arrive before the character falls silent.
        _audioManager.OnCharacterTalkingChanged -= SendFinalTranscriptToOtherNPC;
        _audioManager.OnCharacterTalkingChanged += SendFinalTranscriptToOtherNPC;
    }

    public void AttachSpeechBubble()
    {
        if (GetComponent<VelkorSpeechBubbleController>() is not null || speechBubblePrefab is null)
        {
            return;
        }

        SceneObject.AddComponent<VelkorSpeechBubbleController>().Initialize(speechBubblePrefab, this);
    }

    public void DetachSpeechBubble()
    {
        if (GetComponent<VelkorSpeechBubbleController>() is { } bubble)
        {
            bubble.Destroy();
        }
    }

    /// <summary>Each reply clip's text as it starts playing: shown in a group conversation, collected always, a blank between.</summary>
    public void HandleAudioTranscriptAvailable(string transcript)
    {
        if (IsInConversationWithAnotherNPC)
        {
            ShowSpeechBubble?.Invoke(transcript);
        }

        // The transcripts arrive trimmed, so a blank goes back between them, or words and sentences would run together.
        _finalResponseText = _finalResponseText.Length == 0 || transcript.Length == 0
            ? _finalResponseText + transcript
            : _finalResponseText + " " + transcript;
    }

    public void SendFinalTranscriptToOtherNPC(bool isTalking)
    {
        if (!IsInConversationWithAnotherNPC)
        {
            UnsubscribeRelay();
            return;
        }

        if (isTalking)
        {
            Logger.DebugLog(CharacterName + " is currently still talking. ", Logger.LogCategory.Character);
            return;
        }

        UnsubscribeRelay();
        ConversationManager?.RelayMessage(_finalResponseText, this, true);
        _finalResponseText = "";
        HideSpeechBubble?.Invoke();
    }

    /// <summary>Checks the player's nearness every half second, but only after the player has moved on.</summary>
    public IEnumerator CheckPlayerVicinity()
    {
        bool wasNear = false;
        var lastPosition = Vector3.Zero;
        yield return s_firstCheckWait;
        while (true)
        {
            if (PlayerPosition() is { } player && Vector3.Distance(player, lastPosition) > PLAYER_MOVE_THRESHOLD)
            {
                bool near = Vector3.Distance(Transform.Position, player) <= CONVERSATION_DISTANCE_THRESHOLD;
                if (near != wasNear && VelkorNPC is not { isCharacterActive: true })
                {
                    OnPlayerVicinityChanged?.Invoke(near, this);
                    wasNear = near;
                    World.Log.Info($"Player is currently near {CharacterName}: {near}");
                }

                lastPosition = player;
            }

            yield return s_checkPeriodWait;
        }
    }

    protected override void OnCreate()
    {
        playerTransform ??= Camera.Main(World)?.Transform;
        VelkorNPC = GetComponent<VelkorNPC>();
        CONVERSATION_DISTANCE_THRESHOLD = conversationDistanceThreshold == 0f ? float.PositiveInfinity : conversationDistanceThreshold;
        _lipSync = GetComponent<VelkorLipSync>();
    }

    protected override void OnStart()
    {
        _checkPlayerVicinityCoroutine = StartRoutine(CheckPlayerVicinity());
        _audioManager = GetComponent<VelkorNPCAudioManager>();
        if (_audioManager is not null)
        {
            _audioManager.OnAudioTranscriptAvailable += HandleAudioTranscriptAvailable;
        }
    }

    protected override void OnDestroy()
    {
        if (_audioManager is not null)
        {
            _audioManager.OnAudioTranscriptAvailable -= HandleAudioTranscriptAvailable;
            UnsubscribeRelay();
        }

        StopRoutine(_checkPlayerVicinityCoroutine);
    }

    private void UnsubscribeRelay()
    {
        if (_audioManager is not null)
        {
            _audioManager.OnCharacterTalkingChanged -= SendFinalTranscriptToOtherNPC;
        }
    }

    /// <summary>The player's position; without a player set, the main camera's, looked up again while there is none.</summary>
    private Vector3? PlayerPosition()
    {
        if (!playerTransform.IsAlive())
        {
            playerTransform = Camera.Main(World)?.Transform;
        }

        return playerTransform.IsAlive() ? playerTransform.Position : null;
    }
}
