/*
 * Declares the service's log messages as extension methods on ILogger, whose bodies the logging
 * source generator writes from the attributes. Placeholders are matched to parameters by name, so
 * renaming one means renaming the other. Callers pass raw values, and the text is put together in
 * the generated code.
 */
using Grpc.Core;
using Microsoft.Extensions.Logging;
using Velkor.LocalService.Turns;

namespace Velkor.LocalService;

/// <summary>The local service's log lines, formatted only when their level is on.</summary>
internal static partial class ServiceLog
{
    [LoggerMessage(Level = LogLevel.Information, Message = "{Program} is not on PATH; replies use the built-in tone voice.")]
    public static partial void NoSpeechProgram(this ILogger logger, string program);

    [LoggerMessage(Level = LogLevel.Information, Message = "Replies are spoken by {Executable}.")]
    public static partial void SpeechProgramChosen(this ILogger logger, string executable);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Executable} does not work ({Message}); replies use the built-in tone voice.")]
    public static partial void SpeechProgramBroken(this ILogger logger, string executable, string message);

    /// <summary>
    /// {Dropped} follows "audio chunks" without a space, so a non-empty value must bring its own
    /// separator and an empty one leaves no gap. The config is passed as an object, so its text is
    /// not built when the level is off.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information,
        Message = "{Kind} turn of {CharacterId}: session {SessionId}, interaction {InteractionId}, {Replies} replies, {Chunks} audio chunks{Dropped}; config {Config}")]
    public static partial void TurnServed(this ILogger logger, TurnKind kind, string characterId, string sessionId,
        string interactionId, int replies, int chunks, string dropped, Service.GetResponseRequest.Types.GetResponseConfig config);

    /// <summary>
    /// A failed turn is a warning and a cancelled one is information, so a minimum level of Warning
    /// keeps this line and hides the other.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "GetResponse ended with {Status}: {Detail}")]
    public static partial void TurnFailed(this ILogger logger, StatusCode status, string detail);

    [LoggerMessage(Level = LogLevel.Information, Message = "GetResponse was cancelled by the client; the rest of the reply is not sent.")]
    public static partial void TurnCancelled(this ILogger logger);

    [LoggerMessage(Level = LogLevel.Information, Message = "Feedback from {CharacterId} on {InteractionId}: {Rating}")]
    public static partial void FeedbackReceived(this ILogger logger, string characterId, string interactionId, string rating);
}
