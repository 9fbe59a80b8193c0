/*
 * Turns the request stream of one call into a checked Turn. ReadConfigAsync must be called first
 * and ReadInputAsync once after it, because both take messages from the same forward-only stream.
 * Both go through NextAsync, which applies the idle limit and records the message before it is
 * checked. Input that breaks the rules ends in an InvalidArgument RpcException, and silence in
 * DeadlineExceeded.
 */
using Grpc.Core;
using Service;
using Velkor.LocalService.Recording;
using Data = Service.GetResponseRequest.Types.GetResponseData;

namespace Velkor.LocalService.Turns;

/// <summary>
/// Reads the request stream of a turn: a configuration first, then data until the client completes the stream:
/// voice chunks, one text or one trigger. Every message is recorded as it arrives.
/// </summary>
internal sealed class TurnReader
{
    /// <summary>The longest text or trigger message a turn may carry; its spoken reply grows with it.</summary>
    public const int MaxTextLength = 4096;

    private readonly IAsyncStreamReader<GetResponseRequest> _requests;
    private readonly RecordedRequest _record;
    private readonly TimeSpan _idleTimeout;

    public TurnReader(IAsyncStreamReader<GetResponseRequest> requests, RecordedRequest record, TimeSpan idleTimeout)
    {
        _requests = requests;
        _record = record;
        _idleTimeout = idleTimeout;
    }

    public async Task<GetResponseRequest.Types.GetResponseConfig> ReadConfigAsync(CancellationToken cancellationToken)
    {
        // Null means the client completed the stream without sending anything.
        var first = await NextAsync(cancellationToken)
                    ?? throw Invalid("The call ended without a message; send a get_response_config first.");
        if (first.RequestTypeCase != GetResponseRequest.RequestTypeOneofCase.GetResponseConfig)
        {
            throw Invalid($"The first message of a turn must be a get_response_config, not {first.RequestTypeCase}.");
        }

        return first.GetResponseConfig;
    }

    /// <summary>
    /// Reads until the client completes the stream, so the checks on the whole turn come after the
    /// loop. Voice is only counted, not kept.
    /// </summary>
    public async Task<Turn> ReadInputAsync(GetResponseRequest.Types.GetResponseConfig config, CancellationToken cancellationToken)
    {
        long audioBytes = 0;
        // Chunks are counted apart from bytes, so a single empty chunk still makes a voice turn,
        // with 0 bytes.
        var audioChunks = 0;
        string? text = null;
        TriggerConfig? trigger = null;
        while (await NextAsync(cancellationToken) is { } message)
        {
            // Refuses a second configuration, and also a message with neither part set.
            if (message.RequestTypeCase != GetResponseRequest.RequestTypeOneofCase.GetResponseData)
            {
                throw Invalid("Only the first message of a turn may be a get_response_config; send get_response_data after it.");
            }

            var data = message.GetResponseData;
            switch (data.InputTypeCase)
            {
                case Data.InputTypeOneofCase.AudioData:
                    audioBytes += data.AudioData.Length;
                    audioChunks++;
                    break;
                // The guard lets only the first text in; a second falls through to the default
                // case. An empty text is not null, so it counts as the turn's text.
                case Data.InputTypeOneofCase.TextData when text is null:
                    text = Bounded(data.TextData, "text_data");
                    break;
                case Data.InputTypeOneofCase.TriggerData when trigger is null:
                    // Called only for the length check, so the returned text is dropped.
                    Bounded(data.TriggerData.TriggerName, "trigger_data.trigger_name");
                    Bounded(data.TriggerData.TriggerMessage, "trigger_data.trigger_message");
                    trigger = data.TriggerData;
                    break;
                case Data.InputTypeOneofCase.None:
                    throw Invalid("A get_response_data message carries no input; set audio_data, text_data or trigger_data.");
                default:
                    // Reached by a second text or a second trigger; audio chunks may repeat.
                    throw Invalid($"A turn carries one {data.InputTypeCase}, not several.");
            }
        }

        // Counts kinds, not messages: five voice chunks give 1 and pass, five chunks and a text
        // give 2 and are refused.
        var kinds = (audioChunks > 0 ? 1 : 0) + (text is null ? 0 : 1) + (trigger is null ? 0 : 1);
        if (kinds != 1)
        {
            throw Invalid(kinds == 0
                ? "The turn ended without input; send voice chunks, one text or one trigger before completing the stream."
                : "A turn carries voice chunks, one text or one trigger, not a mix of them.");
        }

        // Turn.VoiceSeconds divides by this rate, so voice needs one above zero; text and trigger
        // turns may leave it out.
        if (audioChunks > 0 && config.AudioConfig is not { SampleRateHertz: > 0 })
        {
            throw Invalid("A voice turn needs audio_config.sample_rate_hertz in its configuration.");
        }

        // Exactly one kind is present here, so what is neither voice nor text must be a trigger.
        var kind = audioChunks > 0 ? TurnKind.Voice : text is not null ? TurnKind.Text : TurnKind.Trigger;
        return new Turn(config, kind, audioBytes, text ?? "", trigger);
    }

    /// <summary>The next message; a client that sends nothing for the idle time-out has its call ended.</summary>
    private async Task<GetResponseRequest?> NextAsync(CancellationToken cancellationToken)
    {
        // A new source for each message restarts the idle limit, so it bounds the gap between
        // messages, not the length of the turn.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        idle.CancelAfter(_idleTimeout);
        try
        {
            if (!await _requests.MoveNext(idle.Token))
            {
                return null;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or RpcException && idle.IsCancellationRequested &&
                                  !cancellationToken.IsCancellationRequested)
        {
            // Reached only when the idle timer fired and the caller's token did not; a client
            // cancel or server stop passes through for the handler to tell apart.
            throw new RpcException(new Status(StatusCode.DeadlineExceeded,
                $"The call sent nothing for {_idleTimeout.TotalSeconds:0.#} s, so the local service ended it; send the whole turn without pausing."));
        }

        // Recorded ahead of the callers' checks, so a refused message is kept as well.
        _record.Add(_requests.Current);
        return _requests.Current;
    }

    /// <summary>
    /// Length counts UTF-16 units: 4096 pass, 4097 throw, and a character outside the basic plane
    /// takes two.
    /// </summary>
    private static string Bounded(string text, string field) => text.Length <= MaxTextLength
        ? text
        : throw Invalid($"{field} has {text.Length} characters; the local service speaks at most {MaxTextLength} at a time.");

    private static RpcException Invalid(string detail) => new(new Status(StatusCode.InvalidArgument, detail));
}
