using Service;
using Velkor.Engine;
using Velkor.Engine.Animation;
using Velkor.Engine.Audio;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.Character;
using Velkor.Scripts.Features.Actions;
using Velkor.Scripts.Features.LipSync;
using Velkor.Scripts.Features.NarrativeDesign.Runtime;
using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.Replies;
using Velkor.Scripts.UI.Crosshair;
using Velkor.Scripts.Utils;
using static Service.VelkorService;

namespace Velkor.Scripts;

/// <summary>
/// Makes a scene object a conversational character: its identity and session on the service, its own stream client,
/// its reply queue, and the entry points of its turns. Replies are taken from the queue one per 0.01 s while the
/// character is active (or in a group conversation) and handed to its audio manager as clips. The work behind these
/// members is done by the small types of <see cref="Velkor.Scripts.Character"/>, one job each.
/// </summary>
[RequiresComponent(typeof(Animator), typeof(AudioSource))]
public sealed class VelkorNPC : Behaviour
{
    public const int RECORDING_FREQUENCY = 44100;
    public const int RECORDING_LENGTH = 30;
    public const string NoSession = "-1";

    public string characterName = "";
    public string characterID = "";

    [ReadOnly]
    public bool isCharacterActive;

    public bool initializeSessionID = true;

    public TriggerSentEvent onTriggerSent = new();

    public VelkorActionsHandler? actionsHandler;
    public VelkorLipSync? velkorLipSync;
    public VelkorPlayerInteractionManager? playerInteractionManager;
    public NarrativeDesignManager? narrativeDesignManager;

    // Which companions the scene set-up adds beside the character (VelkorSceneSetup.AddCharacter); nothing reads
    // them at run time.
    public bool IncludeActionsHandler;
    public bool LipSync;
    public bool HeadEyeTracking;
    public bool EyeBlinking;
    public bool NarrativeDesignManager;
    public bool VelkorGroupNPCController;

    private readonly MainThreadInbox<ReplyChunk> _getResponseResponses = new();
    private readonly SessionId _sessionID = new();
    private readonly CharacterConnection _connection = new();
    private readonly SceneLinks _scene;
    private readonly CompanionLinks _companions;
    private readonly GroupControllerLookup _groupController;
    private readonly CharacterStart _start;
    private readonly CharacterTurns _turns;
    private readonly ReplyPoll _replyPoll;
    private readonly SpeechToChat _speechToChat;
    private readonly InterruptionOnActiveChange _interruption;
    private string _lastInteractionId = "";
    [ReadOnly]
    private bool isCharacterTalking;
    private TalkingAnimation _talkingAnimation = new(null);

    /// <summary>The conversation session on the service; "-1" until one is known. Written from receive loops.</summary>
    [ReadOnly]
    public string sessionID
    {
        get => _sessionID.Value;
        set => _sessionID.Value = value;
    }

    public bool IsCharacterTalking => isCharacterTalking;

    /// <summary>
    /// The interaction id of this character's latest reply that carried one, or "". A reply's id comes before its
    /// lines are shown, so the rating buttons of a line start from it. Written by receive loops, read anywhere.
    /// </summary>
    public string LastInteractionId => Volatile.Read(ref _lastInteractionId);

    /// <summary>The streaming host's name (without its port) in the world's service settings; "" when none is set.</summary>
    public static string GRPC_API_ENDPOINT => VelkorServiceSettings.Current.StreamingHost?.Host ?? "";

    public static string GetEndPointURL => GRPC_API_ENDPOINT;

    public VelkorNPCAudioManager AudioManager { get; private set; } = null!;

    /// <summary>The actions handler's configuration once found (1 s after creation); none before.</summary>
    public ActionConfig? ActionConfig => _companions.ActionConfig;

    public FaceModel FaceModel => velkorLipSync is null ? FaceModel.OvrModelName : velkorLipSync.faceModel;

    /// <summary>Whether the character is busy in a group conversation (the controller is looked up once).</summary>
    public bool IsInConversationWithAnotherNPC => _groupController.IsInConversationWithAnotherNPC;

    public VelkorNPC()
    {
        _scene = new SceneLinks(this);
        _companions = new CompanionLinks(this);
        _groupController = new GroupControllerLookup(this);
        _replyPoll = new ReplyPoll(this, _getResponseResponses);
        _start = new CharacterStart(this, _scene, _connection, _replyPoll);
        _turns = new CharacterTurns(this, _scene.RequireSession);
        _speechToChat = new SpeechToChat(this, _scene);
        _interruption = new InterruptionOnActiveChange(this);
    }

    public VelkorServiceClient? GetClient() => _connection.Client;

    internal bool IsActionActive => _companions.IsActionActive;

    internal bool IsLipSyncActive => _companions.IsLipSyncActive;

    public void UpdateSessionID(string newSessionID) => sessionID = newSessionID;

    internal void SetLastInteractionId(string interactionId) => Volatile.Write(ref _lastInteractionId, interactionId);

    /// <summary>
    /// Gives the character its first session id, atomically: whichever reply brings one first (a turn's or the
    /// session-id request's) decides, so that all of the character's turns stay in that one conversation. An empty id
    /// is no id: it neither takes the place nor keeps a later real one out.
    /// </summary>
    /// <returns>Whether <paramref name="newSessionID"/> became (or already was) the session id.</returns>
    public bool TrySetFirstSessionID(string newSessionID) => _sessionID.TrySetFirst(newSessionID);

    /// <summary>Starts a voice turn (or raises <see cref="NotificationType.NoMicrophoneDetected"/>); not awaited by callers.</summary>
    public void StartListening() => World.RunUnawaited(_turns.ListenAsync, $"The voice turn of {characterName}");

    /// <summary>Sends a typed text turn; not awaited by callers; failures are logged.</summary>
    public void SendTextDataAsync(string text) => World.RunUnawaited(() => _turns.SendTextAsync(text), $"The text turn of {characterName}");

    /// <summary>Sends a narrative trigger turn, then raises <see cref="onTriggerSent"/> (message first, then name).</summary>
    public void TriggerEvent(string triggerName, string triggerMessage = "") =>
        World.RunUnawaited(() => _turns.TriggerAsync(triggerName, triggerMessage), $"The trigger \"{triggerName}\" of {characterName}");

    public void StopListening() => _scene.RequireSession().StopRecordAudio();

    public void InterruptCharacterSpeech() => _scene.RequireSession().InterruptCharacterSpeech(this);

    /// <summary>Queues a reply that carries audio, decoded on the calling thread; any thread.</summary>
    public void EnqueueResponse(GetResponseResponse? response)
    {
        if (response?.AudioResponse is { } audio)
        {
            EnqueueReply(ReplyDecoder.Decode(audio));
        }
    }

    /// <summary>Queues a chunk a receive loop has decoded; any thread.</summary>
    internal void EnqueueReply(ReplyChunk reply) => _getResponseResponses.Add(reply);

    public void ClearResponseQueue() => _getResponseResponses.Clear();

    internal int QueuedResponseCount => _getResponseResponses.Count;

    public void StopAllAudioPlayback()
    {
        AudioManager.StopAllAudioPlayback();
        AudioManager.ClearResponseAudioQueue();
    }

    public void StopLipSync() => velkorLipSync?.StopLipSync();

    public void ResetCharacterAnimation()
    {
        _talkingAnimation.Reset();
        velkorLipSync?.VelkorLipSyncApplicationBase?.ClearQueue();
    }

    public void SetCharacterTalking(bool isTalking)
    {
        if (isTalking != isCharacterTalking)
        {
            Logger.Info("Character {0} is talking: {1}", Logger.LogCategory.Character, characterName, isTalking);
            isCharacterTalking = isTalking;
        }
    }

    public int GetAudioResponseCount() => AudioManager.GetAudioResponseCount();

    protected override void OnCreate()
    {
        Logger.Info("Initializing VelkorNPC : " + characterName, Logger.LogCategory.Character);
        _scene.SearchChatView();
        var crosshair = World.FindFirst<VelkorCrosshairHandler>();
        _talkingAnimation = new TalkingAnimation(GetComponent<Animator>());
        AudioManager = SceneObject.AddComponent<VelkorNPCAudioManager>();
        narrativeDesignManager = GetComponent<NarrativeDesignManager>();

        // Without a crosshair, chat view or input manager this throws, and the engine logs it: such a character
        // gets no lip sync and no actions.
        playerInteractionManager = SceneObject.AddComponent<VelkorPlayerInteractionManager>();
        playerInteractionManager.Initialize(this, crosshair, _scene.ChatView);

        _companions.LinkLipSync();
        StartRoutine(_companions.LinkActionsHandler());
        Logger.Info("VelkorNPC component initialized", Logger.LogCategory.Character);
    }

    protected override void OnEnable()
    {
        AudioManager.OnCharacterTalkingChanged += _talkingAnimation.OnTalkingChanged;
        AudioManager.OnAudioTranscriptAvailable += _speechToChat.OnTranscript;
        AudioManager.OnCharacterTalkingChanged += SetCharacterTalking;
        AudioManager.PurgeExcessLipSyncFrames += _companions.PurgeExcessLipSyncFrames;
        if (VelkorNPCManager.Instance is { } selector)
        {
            selector.OnActiveNPCChanged += _interruption.OnActiveNPCChanged;
        }

        _scene.UpdateCharacterList();
    }

    protected override void OnStart() => World.RunUnawaited(_start.RunAsync, $"The start of {characterName}");

    // The character outlives a disable (its reply timer and playback go on once it is enabled again), so what the
    // enable step joined leaves here; a second enable would otherwise join every handler twice.
    protected override void OnDisable()
    {
        if (AudioManager.IsAlive())
        {
            AudioManager.OnCharacterTalkingChanged -= _talkingAnimation.OnTalkingChanged;
            AudioManager.OnAudioTranscriptAvailable -= _speechToChat.OnTranscript;
            AudioManager.OnCharacterTalkingChanged -= SetCharacterTalking;
            AudioManager.PurgeExcessLipSyncFrames -= _companions.PurgeExcessLipSyncFrames;
        }

        if (VelkorNPCManager.Instance is { } selector)
        {
            selector.OnActiveNPCChanged -= _interruption.OnActiveNPCChanged;
        }
    }

    protected override void OnDestroy()
    {
        _scene.UpdateCharacterList();
        _connection.Close();
    }

    protected override void OnUpdate() => playerInteractionManager?.UpdateUserInput();

    protected override void OnApplicationQuit() => AudioManager.StopAudioLoop();

    /// <summary>A designer-bound event with the trigger message and the trigger name.</summary>
    public sealed class TriggerSentEvent
    {
        private readonly List<Action<string, string>> _listeners = [];

        public void AddListener(Action<string, string> listener) => _listeners.Add(listener);

        public void RemoveListener(Action<string, string> listener) => _listeners.Remove(listener);

        public void Invoke(string triggerMessage, string triggerName)
        {
            foreach (var listener in _listeners.ToArray())
            {
                listener(triggerMessage, triggerName);
            }
        }
    }
}
