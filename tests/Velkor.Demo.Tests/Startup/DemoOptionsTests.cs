/*
 * Pins down how DemoOptions.Parse turns command line arguments and environment variables into
 * options, and which combinations it refuses. Parse takes the environment as a lookup function, so
 * the tests supply their own values and do not depend on the machine they run on. Refused input
 * must raise DemoUsageException with a helpful text, and the usage text has to mention the options
 * that Parse accepts.
 */
using Velkor.Demo.Startup;

namespace Velkor.Demo.Tests.Startup;

public sealed class DemoOptionsTests
{
    /// <summary>
    /// Answers null for each variable, as if none were set.
    /// </summary>
    private static readonly Func<string, string?> NoEnvironment = _ => null;

    [Fact]
    public void No_arguments_run_the_window_on_the_embedded_service()
    {
        var options = DemoOptions.Parse([], NoEnvironment);

        Assert.Null(options.Service);
        Assert.False(options.Headless);
        Assert.Null(options.Frames);
        Assert.Null(options.ApiKey);
        Assert.False(options.ARSample);
    }

    [Theory]
    [InlineData("--service", "https://chat.example.com:8443", "https://chat.example.com:8443/")]
    [InlineData("--service", "chat.example.com", "https://chat.example.com/")]
    [InlineData("--service", "http://127.0.0.1:50051", "http://127.0.0.1:50051/")]
    public void The_service_option_names_the_service(string option, string value, string expected)
    {
        var options = DemoOptions.Parse([option, value], NoEnvironment);

        // Comparing as Uri shows what Parse fills in: the bare host chat.example.com gets https,
        // while a given scheme and port are kept.
        Assert.Equal(new Uri(expected), options.Service);
    }

    [Fact]
    public void The_option_wins_over_the_environment_which_fills_what_it_leaves_open()
    {
        var environment = new Dictionary<string, string?>
        {
            [DemoOptions.ServiceVariable] = "env.example.com",
            [DemoOptions.ApiKeyVariable] = "key-from-env",
            [DemoOptions.RestHostVariable] = "rest-env.example.com",
        };

        // GetValueOrDefault gives null for a name missing from the dictionary, which is how an
        // unset variable looks to Parse.
        var fromEnvironment = DemoOptions.Parse([], name => environment.GetValueOrDefault(name));
        var fromOption = DemoOptions.Parse(["--service", "cli.example.com"], name => environment.GetValueOrDefault(name));

        Assert.Equal(new Uri("https://env.example.com/"), fromEnvironment.Service);
        Assert.Equal("key-from-env", fromEnvironment.ApiKey);
        Assert.Equal(new Uri("https://cli.example.com/"), fromOption.Service);
        Assert.Equal(new Uri("https://rest-env.example.com/"), fromEnvironment.RestHost);
        // The same precedence for the REST host: the variable is set, yet the option wins. Plain
        // http is accepted here because the address is loopback.
        Assert.Equal(new Uri("http://127.0.0.1:8080/"),
            DemoOptions.Parse(["--rest-host", "http://127.0.0.1:8080"], name => environment.GetValueOrDefault(name)).RestHost);
    }

    [Fact]
    public void The_AR_sample_headless_frames_and_a_scripted_line_are_read()
    {
        // --ar and --headless stand alone, while --frames and --say take the argument after them.
        // "Hello there" is one argument, so its space needs no treatment.
        var options = DemoOptions.Parse(["--ar", "--headless", "--frames", "90", "--say", "Hello there"], NoEnvironment);

        Assert.True(options.ARSample);
        Assert.True(options.Headless);
        Assert.Equal(90, options.Frames);
        Assert.Equal("Hello there", options.Say);
    }

    [Theory]
    [InlineData("unknown argument", "--fast")]
    [InlineData("needs a value", "--frames")]
    [InlineData("whole number", "--headless", "--frames", "0")]
    [InlineData("whole number", "--frames", "ten")]
    [InlineData("--headless needs --frames", "--headless")]
    [InlineData("needs the window", "--headless", "--frames", "5", "--screenshot", "a.png")]
    [InlineData("PNG", "--screenshot", "shot.bmp")]
    [InlineData("some text", "--say", "  ")]
    [InlineData("plain http is only allowed on loopback", "--service", "http://chat.example.com")]
    [InlineData("is not a streaming host address", "--service", "https://")]
    [InlineData("plain http is only allowed on loopback", "--rest-host", "http://rest.example.com")]
    [InlineData("without a path", "--rest-host", "https://rest.example.com/character/narrative/")]
    public void Arguments_that_cannot_run_say_what_to_change(string expectedText, params string[] args)
    {
        // The first value of each row is the text to look for, and the rest arrive as the
        // arguments. The rows cover limits as well as typing errors: 0 frames is refused just like
        // "ten", a --say text of blanks counts as empty, and --headless needs --frames but cannot
        // go with --screenshot.
        var error = Assert.Throws<DemoUsageException>(() => DemoOptions.Parse(args, NoEnvironment));

        Assert.Contains(expectedText, error.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("--service", "--service", "127.0.0.1:50051")]
    [InlineData("--streaming-host", "--streaming-host", "127.0.0.1:50051")]
    [InlineData("--rest-host", "--rest-host", "127.0.0.1:8080")]
    [InlineData("--headless", "--headless", "--frames", "1")]
    [InlineData("--frames", "--frames", "1")]
    [InlineData("--say", "--say", "Hello")]
    [InlineData("--screenshot", "--screenshot", "out.png")]
    [InlineData("--window", "--window", "960x540")]
    [InlineData("--ar", "--ar")]
    public void The_usage_text_names_every_option_the_program_takes(string option, params string[] args)
    {
        // The result is not needed. The call shows that the option is really accepted, since Parse
        // throws on an unknown one. The --headless row brings --frames along because it is refused
        // without it.
        DemoOptions.Parse(args, NoEnvironment);

        // Keeps the help in step with the parser for the options in the rows above; a new option
        // needs a row of its own to be covered.
        Assert.Contains(option, DemoOptions.Usage, StringComparison.Ordinal);
    }
}
