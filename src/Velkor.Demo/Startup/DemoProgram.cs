/*
 * Runs the demo once and turns the outcome into an exit code. RunAsync parses the options, answers
 * a help request, checks for a display and then hands over to the headless or the windowed loop.
 * Both loops create a DemoSession, add the scripted line if there is one, advance the world frame
 * by frame and dispose the session on the way out. Expected failures become a message on the error
 * writer; other exceptions reach the caller.
 */
using Velkor.Engine.Application;
using Velkor.Engine.Audio;
using Velkor.Engine.Desktop;
using Velkor.Engine.Desktop.Audio;
using Velkor.Engine.Desktop.Window;
using Velkor.Engine.Logging;
using Velkor.Engine.Settings;

namespace Velkor.Demo.Startup;

/// <summary>The program: reads the options, then runs the scene headless for a number of frames or in the window.</summary>
public static class DemoProgram
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int UsageError = 2;

    /// <summary>The frame time of a headless run; frames are also paced to real time so that replies can arrive.</summary>
    public const float HeadlessFrameSeconds = 1f / 60f;

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        DemoOptions options;
        try
        {
            options = DemoOptions.Parse(args, Environment.GetEnvironmentVariable);
        }
        catch (DemoUsageException e)
        {
            await error.WriteLineAsync(e.Message + Environment.NewLine + DemoOptions.Usage);
            return UsageError;
        }

        if (options.ShowHelp)
        {
            await output.WriteLineAsync(DemoOptions.Usage);
            return Success;
        }

        // Checked before a session exists, so a run that cannot show a window does not start the
        // local service first.
        if (!options.Headless && DesktopDisplay.UnavailableReason() is { } noDisplay)
        {
            await error.WriteLineAsync($"{noDisplay} Run with --headless --frames N to use the scene without a window.");
            return Failure;
        }

        try
        {
            // The await has to stay inside the try: returning the task itself would let its
            // exceptions pass the catch blocks below. By the time one of them runs, the session
            // has already been disposed.
            return options.Headless ? await RunHeadlessAsync(options) : await RunWindowAsync(options);
        }
        catch (IOException e)
        {
            await error.WriteLineAsync($"The local service could not start on 127.0.0.1: {e.Message} Name a service with --service URL instead.");
            return Failure;
        }
        catch (InvalidDataException e)
        {
            await error.WriteLineAsync($"{e.Message} Reinstall the demo, or name a service with --service URL.");
            return Failure;
        }
        catch (DisplayUnavailableException e)
        {
            await error.WriteLineAsync(e.Message);
            return Failure;
        }
    }

    private static async Task<int> RunHeadlessAsync(DemoOptions options)
    {
        var capture = new VirtualCaptureBackend(() => 0d);
        // The in-memory store keeps a headless run away from the user's settings file.
        await using var session = await DemoSession.CreateAsync(options, capture, new InMemorySettingsStore());
        if (options.Say is { } line)
        {
            // This only adds the line to the scene. It is typed in a later frame, once a character
            // is ready, so a very short run can end before it is sent.
            session.SendScriptedLine(line);
        }

        var pace = System.Diagnostics.Stopwatch.StartNew();
        // Validate guarantees a frame count here; compared with null, the condition would be false
        // and no frame would run.
        for (int frame = 1; frame <= options.Frames; frame++)
        {
            session.World.Step(HeadlessFrameSeconds);
            // Measured from the start of the run rather than from the last frame, so delays do not
            // add up. Frame 60 is due at 1 s: at 0.98 s the loop sleeps about 20 ms, and when late
            // it goes straight on until it has caught up.
            var due = TimeSpan.FromSeconds(frame * HeadlessFrameSeconds) - pace.Elapsed;
            if (due > TimeSpan.Zero)
            {
                Thread.Sleep(due);
            }
        }

        return Success;
    }

    private static async Task<int> RunWindowAsync(DemoOptions options)
    {
        // The store reads its file before the world exists, so it warns into the sink the world will log to.
        var log = new ConsoleLogSink();
        var settings = new JsonFileSettingsStore(warn: line => log.Write(LogSeverity.Warning, line));
        await using var session = await DemoSession.CreateAsync(options, new OpenAlCaptureBackend(), settings,
            CancellationToken.None, log);
        // Only a run on a desktop opens web pages; headless runs keep the engine's refusing browser.
        session.World.Services.UrlOpener = new UrlOpener(new SystemBrowserLauncher(), session.World.Log.Warning);
        // Declared after the session, so it is disposed first, while the world it shows still
        // exists.
        using var host = DesktopHost.Open(session.World, new DesktopWindowOptions
        {
            Title = options.ARSample ? "Velkor AR sample" : "Velkor demo",
            Width = options.WindowWidth,
            Height = options.WindowHeight,
        });
        if (options.Say is { } line)
        {
            session.SendScriptedLine(line);
        }

        for (long frame = 1; !host.Window.CloseRequested && !session.World.HasQuit; frame++)
        {
            // Without a frame count this is never true, and the loop runs until the window is
            // closed or the world quits. Counting from 1 makes "--frames 1" run exactly one frame.
            bool last = frame == options.Frames;
            host.RunFrame(last ? options.ScreenshotPath : null);
            if (last)
            {
                break;
            }
        }

        return Success;
    }
}
