using Service;
using Velkor.Engine;
using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.Runtime.Utils;
using Velkor.Scripts.Turns;
using Velkor.Scripts.UI.Chat;

namespace Velkor.Scripts.Utils;

/// <summary>
/// The scene-wide streaming session: holds the API key, the current turn token and the active character, runs every
/// turn on the client of the character that starts it, and interrupts characters. Turns, the receive loop and the
/// unary calls live in the other parts of this class; the call, the read loop and the turn gate that the group's turns
/// share with these are TurnCall, ReceiveLoop and TurnGate. Main thread, but for the receive loops' routing.
/// </summary>
[RequiresComponent(typeof(VelkorNPCManager))]
public sealed partial class VelkorGRPCAPI : Behaviour
{
    private readonly MainThreadInbox<string> _stringUserText = new();
    private VelkorNPC? _activeVelkorNPC;
    private string _apiKey = "";
    private CancellationTokenSource? _cancellationTokenSource;

    /// <summary>Held while a reply's audio and action are queued, so that an interruption can wait for them before it clears the queues.</summary>
    private readonly TurnGate _turnGate = new();
    private VelkorChatUIHandler? _chatUIHandler;
    private bool _isDuplicate;

    private static readonly SceneInstance<VelkorGRPCAPI> Slot = new(DuplicateRule.DestroySilently);

    public static VelkorGRPCAPI? Instance => Slot.Current;

    /// <summary>Raised by <see cref="InterruptCharacterSpeech"/>, after the new turn token exists.</summary>
    public event Action? CharacterInterrupted;

    /// <summary>Raised on the receive loop's worker thread for every reply, before it is routed.</summary>
    public event Action<GetResponseResponse>? OnResultReceived;

    /// <summary>Raised on the main thread: true when a voice turn's recording starts, false when it is stopped.</summary>
    public event Action<bool>? OnPlayerSpeakingChanged;

    /// <summary>The active character as last reported; read by receive loops as one whole reference.</summary>
    private VelkorNPC? ActiveNPC => Volatile.Read(ref _activeVelkorNPC);

    /// <summary>Cancels the running turn and silences <paramref name="newActiveNPC"/>; nothing for a missing character.</summary>
    public void InterruptCharacterSpeech(VelkorNPC? newActiveNPC)
    {
        if (!newActiveNPC.IsAlive())
        {
            return;
        }

        RenewTurnToken("Exception in Interrupt Character Speech: ",
            () => Logger.Info("The Cancellation Token Source for {0} was Disposed in VelkorGRPCAPI:InterruptCharacterSpeech.",
                Logger.LogCategory.Character, newActiveNPC));
        CharacterInterrupted?.Invoke();
        newActiveNPC.ClearResponseQueue();
        newActiveNPC.SetCharacterTalking(false);
        newActiveNPC.StopAllAudioPlayback();
        newActiveNPC.StopLipSync();
        newActiveNPC.ResetCharacterAnimation();
    }

    /// <summary>The current turn token; read on the main thread only, when a turn starts.</summary>
    private CancellationToken CurrentTurnToken() =>
        _cancellationTokenSource?.Token ?? throw new InvalidOperationException(
            "VelkorGRPCAPI has not started yet (or is destroyed); turns run only on a started session.");

    protected override void OnCreate()
    {
        _isDuplicate = !Slot.Claim(this);
        if (_isDuplicate)
        {
            return;
        }

        VelkorAPIKeySetup.GetAPIKey(out _apiKey);
        Volatile.Write(ref _chatUIHandler, World.FindFirst<VelkorChatUIHandler>());
    }

    protected override void OnStart()
    {
        if (_isDuplicate)
        {
            return;
        }

        if (VelkorNPCManager.Instance is { } selector)
        {
            selector.OnActiveNPCChanged += HandleActiveNPCChanged;

            // A trigger entry in the first frame's fixed step, which runs before any start step, may already have
            // made a character active.
            Volatile.Write(ref _activeVelkorNPC, selector.activeVelkorNPC);
        }

        _cancellationTokenSource = new CancellationTokenSource();
        MainThreadDispatcher.CreateInstance();
    }

    protected override void OnFixedUpdate()
    {
        if (Volatile.Read(ref _chatUIHandler) is { } chat && chat.IsAlive() && _stringUserText.TryTake(out var line))
        {
            chat.SendPlayerText(line);
        }
    }

    protected override void OnDestroy()
    {
        if (_isDuplicate)
        {
            return;
        }

        if (VelkorNPCManager.Instance is { } selector)
        {
            selector.OnActiveNPCChanged -= HandleActiveNPCChanged;
        }

        InterruptCharacterSpeech(ActiveNPC);
        EndTurnToken("Exception in OnDestroy: ");

        Slot.Release(this);
    }

    private void HandleActiveNPCChanged(VelkorNPC? newActiveNPC)
    {
        // The interruption already renews the token; a change to none renews it here.
        if (newActiveNPC.IsAlive())
        {
            InterruptCharacterSpeech(newActiveNPC);
        }
        else
        {
            RenewTurnToken("Exception in GRPCAPI:HandleActiveNPCChanged: ",
                () => Logger.Info("The Cancellation Token Source was Disposed in GRPCAPI:HandleActiveNPCChanged", Logger.LogCategory.Character));
        }

        Volatile.Write(ref _activeVelkorNPC, newActiveNPC);
    }

    /// <summary>
    /// Cancels the running turn's token, waits for a reply being routed right now, then replaces the token; main thread.
    /// A failed cancel is written as a warning after <paramref name="cancelFailurePrefix"/>.
    /// </summary>
    private void RenewTurnToken(string cancelFailurePrefix, Action logReleased)
    {
        EndTurnToken(cancelFailurePrefix);
        logReleased();
        _cancellationTokenSource = new CancellationTokenSource();
    }

    private void EndTurnToken(string cancelFailurePrefix)
    {
        try
        {
            _cancellationTokenSource?.Cancel();

            // Replies routed after this see the cancelled token; one being routed now finishes first.
            _turnGate.WaitForQueuedReply();
        }
        catch (Exception e)
        {
            Logger.Warn(cancelFailurePrefix + e.Message, Logger.LogCategory.Character);
        }
        finally
        {
            _cancellationTokenSource?.Dispose();
            _cancellationTokenSource = null;
        }
    }
}
