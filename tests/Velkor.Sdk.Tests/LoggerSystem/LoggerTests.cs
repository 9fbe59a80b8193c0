/*
 * Pins down how the static logger formats, filters and writes its lines. A test builds an
 * SdkScene, calls the logger and reads the entries from that scene's log sink. The scene has to
 * exist before the call, because the logger takes both its switches and its output from there.
 * Tests of the switches begin with allLogSwitchesOn set to false and register or load their own
 * LoggerSettings under LoggerSettings.ResourceName.
 */
using Velkor.Engine.Logging;
using Velkor.Scripts.LoggerSystem;
using static Velkor.Scripts.LoggerSystem.Logger;

namespace Velkor.Sdk.Tests.LoggerSystem;

[Collection(SdkCollection.Name)]
public sealed class LoggerTests
{
    /// <summary>
    /// Each row holds a call, the tagged line, its colour and its severity. Five levels fall onto
    /// three severities: debug and info are both Normal, error and exception both Error. The calls
    /// are wrapped in lambdas so that they run after the test has built its scene.
    /// </summary>
    public static TheoryData<Action, string, string, LogSeverity> Levels => new()
    {
        { () => DebugLog("text", LogCategory.Actions), "[Debug][Actions]: text", "cyan", LogSeverity.Normal },
        { () => Info("text", LogCategory.LipSync), "[Info][LipSync]: text", "grey", LogSeverity.Normal },
        { () => Warn("text", LogCategory.Character), "[Warning][Character]: text", "yellow", LogSeverity.Warning },
        { () => Error("text", LogCategory.Character), "[Error][Character]: text", "red", LogSeverity.Error },
        { () => Logger.Exception("text", LogCategory.LipSync), "[Exception][LipSync]: text", "orange", LogSeverity.Error },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_is_tagged_coloured_and_written_to_its_log(Action log, string line, string colour, LogSeverity severity)
    {
        var scene = new SdkScene();

        log();

        var entry = Assert.Single(scene.LogSink.Entries);
        Assert.Equal(severity, entry.Severity);
        // Compares the beginning only, since the stack trace part that follows names the place of
        // the call and differs from row to row.
        Assert.StartsWith($"<color={colour}>{line}</color>\n[Stack Trace - Method: ", entry.Message);
    }

    [Fact]
    public void Arguments_fill_the_format_and_the_suffix_names_the_caller()
    {
        var scene = new SdkScene();

        Info("Character {0} is talking: {1}", LogCategory.Character, "Ava", true);

        var line = Assert.Single(scene.Lines(LogSeverity.Normal));
        // The arguments fill the places by index, so {0} becomes Ava and {1} becomes True, the
        // text .NET gives for a true bool.
        Assert.StartsWith("<color=grey>[Info][Character]: Character Ava is talking: True</color>", line);
        Assert.Contains($"Method: {nameof(Arguments_fill_the_format_and_the_suffix_names_the_caller)}, at Line: ", line);
        Assert.EndsWith($"{nameof(LoggerTests)}.cs]", line);
    }

    [Fact]
    public void The_caller_is_found_when_no_logger_frame_is_left_as_after_inlining()
    {
        // The trace is taken in the test itself, so its first frame is already the caller and
        // there is no logger frame to step over. File information is requested because the place
        // includes a line number.
        var place = CallingPlace(new System.Diagnostics.StackTrace(fNeedFileInfo: true).GetFrames());

        Assert.Contains($"Method: {nameof(The_caller_is_found_when_no_logger_frame_is_left_as_after_inlining)}, at Line: ", place);
    }

    [Fact]
    public async Task An_async_caller_is_named_by_its_own_method()
    {
        var scene = new SdkScene();
        // Forces the rest of the method to run as a continuation. The frame on the stack is then
        // the state machine's MoveNext, and the logger has to trace it back to the method that was
        // written.
        await Task.Yield();

        Info("after a wait", LogCategory.Character);

        Assert.Contains($"Method: {nameof(An_async_caller_is_named_by_its_own_method)}, at Line: ", Assert.Single(scene.LogSink.Entries).Message);
    }

    /// <summary>
    /// The first two messages look like JSON and keep even a {0} that could be filled. A lone
    /// closing brace is no valid format, and {1} has no match because a single argument is passed,
    /// so both of those stay as they are too.
    /// </summary>
    [Theory]
    [InlineData("  {\"a\": {0}}", "  {\"a\": {0}}")]
    [InlineData("[1, 2] {0}", "[1, 2] {0}")]
    [InlineData("closing } alone", "closing } alone")]
    [InlineData("missing {1}", "missing {1}")]
    public void Json_and_text_that_is_no_valid_format_are_written_unchanged(string message, string expected)
    {
        var scene = new SdkScene();

        // The same text goes through the overload with arguments and the one that takes an object,
        // and both must write it alike.
        Error(message, LogCategory.Character, "arg");
        Error((object)message, LogCategory.Character);

        Assert.All(scene.Lines(LogSeverity.Error), line => Assert.StartsWith($"<color=red>[Error][Character]: {expected}</color>", line));
        // Assert.All passes on an empty list, so the count is what proves that both lines were
        // written.
        Assert.Equal(2, scene.Lines(LogSeverity.Error).Count);
    }

    [Fact]
    public void An_exception_is_written_as_its_short_type_name_message_and_stack_trace()
    {
        var scene = new SdkScene();
        InvalidOperationException thrown;
        try
        {
            // The exception is really thrown because its stack trace is filled in only then. The
            // braces in its message would break the line if it were used as a format.
            throw new InvalidOperationException("broken {state}");
        }
        catch (InvalidOperationException e)
        {
            thrown = e;
        }

        Logger.Exception(thrown, LogCategory.Character);

        var line = Assert.Single(scene.Lines(LogSeverity.Error));
        // The doubled braces are the escape inside an interpolated string and stand for the single
        // ones in the message.
        Assert.StartsWith($"<color=orange>[Exception][Character]: InvalidOperationException: broken {{state}}\n{thrown.StackTrace}</color>", line);
    }

    [Fact]
    public void A_switch_that_is_off_drops_only_its_own_pair()
    {
        var scene = new SdkScene(allLogSwitchesOn: false);
        var settings = SdkScene.AllSwitchesOn();
        // Turns off one pair of level and category. The same level in another category and another
        // level in the same category are both logged below, which leaves two of the three lines.
        settings.characterResponseInfo = false;
        scene.World.Services.Resources.Register(LoggerSettings.ResourceName, settings);

        Info("hidden", LogCategory.Character);
        Info("shown", LogCategory.LipSync);
        Warn("shown too", LogCategory.Character);

        Assert.Equal(2, scene.LogSink.Entries.Count);
        Assert.DoesNotContain(scene.AllLines, line => line.Contains("hidden"));
    }

    [Fact]
    public void The_switches_file_is_read_by_the_resource_rules_names_in_any_case_comments_and_trailing_commas()
    {
        using var folder = new TempFolder();
        // The file spells the name with a capital A while the field is actionsInfo, and it holds a
        // comment and a trailing comma that strict JSON forbids. The switches it leaves out stay
        // off, so the character line is dropped.
        File.WriteAllText(Path.Combine(folder.Path, LoggerSettings.ResourceName + ".json"), """
            {
              // Only the actions' info lines.
              "ActionsInfo": true,
            }
            """);
        var scene = new SdkScene(allLogSwitchesOn: false);
        // The scene's loader is replaced by one that reads the folder, and this must happen before
        // the first log call of the test.
        scene.World.Services.Resources = new Velkor.Engine.Resources.ResourceLoader(folder.Path);

        Info("shown", LogCategory.Actions);
        Info("hidden", LogCategory.Character);

        Assert.Contains("[Info][Actions]: shown", Assert.Single(scene.LogSink.Entries).Message);
    }

    [Fact]
    public void An_object_is_turned_into_text_only_for_a_line_that_is_written()
    {
        var scene = new SdkScene(allLogSwitchesOn: false);
        var settings = new LoggerSettings { actionsDebug = false, actionsInfo = true };
        scene.World.Services.Resources.Register(LoggerSettings.ResourceName, settings);
        var message = new CountingText("config");

        DebugLog(message, LogCategory.Actions);
        // A switched-off line must not pay for building its text, so the object has not been read
        // at all by now.
        Assert.Equal(0, message.Reads);

        Info(message, LogCategory.Actions);
        // Exactly one read also shows that the text is not built a second time while the line is
        // put together.
        Assert.Equal(1, message.Reads);
        Assert.Contains("[Info][Actions]: config", Assert.Single(scene.LogSink.Entries).Message);
    }

    [Fact]
    public void Without_the_settings_asset_nothing_is_written_until_one_appears()
    {
        var scene = new SdkScene(allLogSwitchesOn: false);

        Error("before", LogCategory.Character);
        Assert.Empty(scene.LogSink.Entries);

        // The earlier miss must not be remembered: the logger has to look for the settings again
        // on the next call and find them now.
        scene.World.Services.Resources.Register(LoggerSettings.ResourceName, SdkScene.AllSwitchesOn());
        Error("after", LogCategory.Character);

        Assert.Contains("after", Assert.Single(scene.LogSink.Entries).Message);
    }

    [Fact]
    public void Null_messages_and_exceptions_never_fail_a_log_call()
    {
        var scene = new SdkScene();

        // The casts choose the overload, as a bare null would not say whether a string, an object
        // or an exception is meant.
        Info((string?)null, LogCategory.Character);
        Error((object?)null, LogCategory.Character);
        Logger.Exception((Exception?)null, LogCategory.Character);

        // A null still yields a line of its own instead of being dropped, so three calls leave
        // three entries.
        Assert.Equal(3, scene.LogSink.Entries.Count);
    }

    /// <summary>
    /// Counts how often its text is asked for, which makes visible whether the logger formatted a
    /// message it did not write.
    /// </summary>
    private sealed class CountingText(string text)
    {
        public int Reads { get; private set; }

        public override string ToString()
        {
            Reads++;
            return text;
        }
    }
}
