/*
 * Checks the demo program from its command line: its exit codes, what it prints and what it keeps
 * out of the terminal. Two tests call DemoProgram.RunAsync inside this process with string writers
 * for output. The other two start Velkor.Demo.dll through dotnet, because they depend on a changed
 * environment or on the real standard streams, and DemoProcess prepares that start. Each wait for
 * an exit is bounded, so a hanging run fails with a timeout instead of stalling the suite.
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

        // Assert.True is used rather than Assert.Equal so that a failure shows the program's own
        // error text.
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
        var start = DemoProcess("--frames", "1");
        // The variable is set for the child only; this process keeps its own display.
        start.Environment["DISPLAY"] = unused;

        using var program = Process.Start(start)!;
        var error = program.StandardError.ReadToEndAsync();
        await program.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(DemoProgram.Failure, program.ExitCode);
        Assert.StartsWith($"No display to open a window on: DISPLAY={unused} names no X server", await error);
    }

    [Fact]
    public async Task The_embedded_service_keeps_its_turn_lines_out_of_the_terminal()
    {
        // Ten seconds of the scene: the session ids, a typed turn and the corner pair's lines all reach the service.
        using var program = Process.Start(DemoProcess("--headless", "--frames", "600", "--say", "Hello Bram"))!;
        // Both streams are read while the program runs: a child that fills a redirected pipe
        // nobody drains would block and never exit.
        var output = program.StandardOutput.ReadToEndAsync();
        var error = program.StandardError.ReadToEndAsync();
        await program.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));

        Assert.True(program.ExitCode == DemoProgram.Success, await error);
        var lines = (await output + await error).Split('\n');
        Assert.Contains(lines, line => line.StartsWith("Started the local service on ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, line => line.Contains(" turn of ", StringComparison.Ordinal));
        Assert.All(lines, line => Assert.True(line.Length <= 200, $"A line of {line.Length} characters: {line}"));
    }

    private static ProcessStartInfo DemoProcess(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Velkor.Demo.dll"));
        foreach (var arg in args)
        {
            // ArgumentList passes each entry as one argument, so "Hello Bram" needs no quoting.
            start.ArgumentList.Add(arg);
        }

        return start;
    }
}
