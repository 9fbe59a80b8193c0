using System.Diagnostics;
using System.Globalization;
using System.Text;
using Velkor.Engine.Logging;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.LoggerSystem;

/// <summary>
/// The SDK's log entry: drops lines whose (category, level) switch is off, formats the rest into one tagged,
/// coloured line with the calling place, and writes it to the bound engine's normal, warning or error log. A log
/// call never fails. Callable from any thread.
/// </summary>
public static class Logger
{
    private static readonly CompositeFormat StackTraceFormat =
        CompositeFormat.Parse("\n[Stack Trace - Method: {0}, at Line: {1} in File: {2}]");

    public enum LogCategory
    {
        Character = 0,
        LipSync = 1,
        Actions = 2,
    }

    public enum LogLevel
    {
        Debug = 0,
        Info = 1,
        Warning = 2,
        Error = 3,
        Exception = 4,
    }

    private static readonly Dictionary<LogLevel, string> LevelColors = new Dictionary<LogLevel, string>
    {
        [LogLevel.Debug] = "cyan",
        [LogLevel.Info] = "grey",
        [LogLevel.Warning] = "yellow",
        [LogLevel.Error] = "red",
        [LogLevel.Exception] = "orange",
    };

    public static void DebugLog(string? message, LogCategory category, params object?[] args) =>
        LogMessage(message, LogLevel.Debug, category, args);

    public static void Info(string? message, LogCategory category, params object?[] args) =>
        LogMessage(message, LogLevel.Info, category, args);

    public static void Warn(string? message, LogCategory category, params object?[] args) =>
        LogMessage(message, LogLevel.Warning, category, args);

    public static void Error(string? message, LogCategory category, params object?[] args) =>
        LogMessage(message, LogLevel.Error, category, args);

    public static void Exception(string? message, LogCategory category, params object?[] args) =>
        LogMessage(message, LogLevel.Exception, category, args);

    // The object's text is made only for a line that is written: a message's JSON text is costly to build.
    public static void DebugLog(object? message, LogCategory category) => LogObject(message, LogLevel.Debug, category);

    public static void Info(object? message, LogCategory category) => LogObject(message, LogLevel.Info, category);

    public static void Warn(object? message, LogCategory category) => LogObject(message, LogLevel.Warning, category);

    public static void Error(object? message, LogCategory category) => LogObject(message, LogLevel.Error, category);

    /// <summary>Logs the exception's short type name, ": ", its message, a line feed and its stack trace.</summary>
    public static void Exception(Exception? ex, LogCategory category) =>
        Exception(ex is null ? "" : $"{ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}", category, []);

    private static void LogObject(object? message, LogLevel level, LogCategory category)
    {
        if (ShouldLog(level, category))
        {
            LogMessage(message?.ToString(), level, category, []);
        }
    }

    private static void LogMessage(string? message, LogLevel level, LogCategory category, object?[]? args)
    {
        if (!ShouldLog(level, category))
        {
            return;
        }

        var text = FormatText(message ?? "", args);
        var line = $"[{level}][{category}]: {text}";
        if (LevelColors.TryGetValue(level, out var colour) && colour != "default")
        {
            line = $"<color={colour}>{line}</color>";
        }

        line += CallingPlace();
        VelkorRuntime.WriteEngineLog(SeverityOf(level), line);
    }

    private static bool ShouldLog(LogLevel level, LogCategory category) => (level, category) switch
    {
        (LogLevel.Debug, LogCategory.Character) => LoggerConfig.CharacterLogDebug,
        (LogLevel.Debug, LogCategory.LipSync) => LoggerConfig.LipSyncLogDebug,
        (LogLevel.Debug, LogCategory.Actions) => LoggerConfig.ActionsLogDebug,
        (LogLevel.Info, LogCategory.Character) => LoggerConfig.CharacterLogInfo,
        (LogLevel.Info, LogCategory.LipSync) => LoggerConfig.LipSyncLogInfo,
        (LogLevel.Info, LogCategory.Actions) => LoggerConfig.ActionsLogInfo,
        (LogLevel.Warning, LogCategory.Character) => LoggerConfig.CharacterLogWarning,
        (LogLevel.Warning, LogCategory.LipSync) => LoggerConfig.LipSyncLogWarning,
        (LogLevel.Warning, LogCategory.Actions) => LoggerConfig.ActionsLogWarning,
        (LogLevel.Error, LogCategory.Character) => LoggerConfig.CharacterLogError,
        (LogLevel.Error, LogCategory.LipSync) => LoggerConfig.LipSyncLogError,
        (LogLevel.Error, LogCategory.Actions) => LoggerConfig.ActionsLogError,
        (LogLevel.Exception, LogCategory.Character) => LoggerConfig.CharacterLogException,
        (LogLevel.Exception, LogCategory.LipSync) => LoggerConfig.LipSyncLogException,
        (LogLevel.Exception, LogCategory.Actions) => LoggerConfig.ActionsLogException,
        _ => false,
    };

    private static bool IsStringJson(string message)
    {
        var trimmed = message.AsSpan().Trim();
        return trimmed.StartsWith("{") || trimmed.StartsWith("[");
    }

    private static string FormatText(string message, object?[]? args)
    {
        if (IsStringJson(message))
        {
            return message;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, message, args ?? []);
        }
        catch (FormatException)
        {
            return message;
        }
    }

    /// <summary>The suffix naming the first calling frame outside this class, or "" when there is none.</summary>
    /// <remarks>
    /// Frames are filtered, not skipped by count: once the JIT inlines a public log call into its caller, the frames
    /// of this class are fewer than at the start of the run.
    /// </remarks>
    private static string CallingPlace() => CallingPlace(new StackTrace(fNeedFileInfo: true).GetFrames());

    internal static string CallingPlace(IEnumerable<StackFrame> frames)
    {
        foreach (var frame in frames)
        {
            var method = frame.GetMethod();
            if (method is null || IsOwnType(method.DeclaringType))
            {
                continue;
            }

            return string.Format(CultureInfo.InvariantCulture, StackTraceFormat, SourceMethodName(method),
                frame.GetFileLineNumber(), frame.GetFileName() ?? "");
        }

        return "";
    }

    /// <summary>This class, or a type nested in it (the closures and state machines of its methods).</summary>
    private static bool IsOwnType(Type? type)
    {
        for (; type is not null; type = type.DeclaringType)
        {
            if (type == typeof(Logger))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The written method's name, also for the state machine of an async method ("&lt;Name&gt;d__3.MoveNext").</summary>
    private static string SourceMethodName(System.Reflection.MethodBase method)
    {
        var typeName = method.DeclaringType?.Name ?? "";
        int close = typeName.IndexOf('>');
        return method.Name == "MoveNext" && typeName.StartsWith('<') && close > 1 ? typeName[1..close] : method.Name;
    }

    private static LogSeverity SeverityOf(LogLevel level) => level switch
    {
        LogLevel.Warning => LogSeverity.Warning,
        LogLevel.Error or LogLevel.Exception => LogSeverity.Error,
        _ => LogSeverity.Normal,
    };
}
