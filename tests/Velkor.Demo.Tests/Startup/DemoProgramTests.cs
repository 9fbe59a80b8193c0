/*
 * Runs the demo's entry point from argument list to exit code: twice in process through RunAsync,
 * with string writers in place of the console, and once as a child dotnet process whose DISPLAY
 * names an unused X display. Each run has a time limit, so a hang fails the test instead of
 * stalling the suite.
 */
using System.Diagnostics;
using Velkor.Demo.Startup;

namespace Velkor.Demo.Tests.Startup;

[Collection(DemoCollection.Name)]
public sealed class DemoProgramTests
{
    [Fact]
    public async Task A_headless_run_of_some_frames_exits_with_success()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        int code = await DemoProgram.RunAsync(["--headless", "--frames", "30"], output, error).WaitAsync(TimeSpan.FromSeconds(60));

        // The captured error text is the assertion's message, so a failing run reports what the
        // program itself wrote.
        Assert.True(code == DemoProgram.Success, error.ToString());
    }

    [Fact]
    public async Task Bad_arguments_exit_with_the_usage()
    {
        var error = new StringWriter();

        int code = await DemoProgram.RunAsync(["--frames", "many"], new StringWriter(), error).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(DemoProgram.UsageError, code);
        Assert.Contains("Usage:", error.ToString());
    }

    [Fact]
    public async Task A_display_with_no_server_ends_the_program_with_a_clear_message_and_failure()
    {
        var (unused, _) = UnusedXDisplay.Find(800);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            Environment = { ["DISPLAY"] = unused },
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velkor.Demo.dll"));
        start.ArgumentList.Add("--frames");
        start.ArgumentList.Add("1");

        using var program = Process.Start(start)!;
        // Reading starts before the wait for exit, because a child that fills the redirected error
        // pipe would block and not exit.
        var error = program.StandardError.ReadToEndAsync();
        await program.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(DemoProgram.Failure, program.ExitCode);
        Assert.StartsWith($"No display to open a window on: DISPLAY={unused} names no X server", await error);
    }
}
