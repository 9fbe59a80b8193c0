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
}
