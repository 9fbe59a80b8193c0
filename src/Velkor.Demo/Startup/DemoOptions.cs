/*
 * Turns the command line and environment into one immutable record that the rest of the start-up
 * reads. Parse walks the arguments once, keeps the two service addresses as text until the
 * environment has had its turn, converts them, and lets Validate check the combination. Values are
 * checked by small helpers that throw DemoUsageException with a message meant for the user. A
 * request for help skips everything after it, validation included.
 */
using System.Globalization;
using Velkor.Scripts.Utils;

namespace Velkor.Demo.Startup;

/// <summary>What the command line (and the environment) asks of one run of the demo.</summary>
public sealed record DemoOptions
{
    public const string ServiceVariable = VelkorServiceSettings.StreamingHostVariable;
    public const string RestHostVariable = VelkorServiceSettings.RestHostVariable;
    public const string ApiKeyVariable = "VELKOR_API_KEY";

    public const string Usage = """
        Usage: Velkor.Demo [--service URL] [--rest-host URL] [--headless --frames N] [--say TEXT] [--screenshot FILE.png] [--window WxH] [--ar]
          --service URL        (or --streaming-host URL) use this conversational service ("host:port" or "https://host:port"; plain
                               "http://" only on loopback). Without it, and without VELKOR_STREAMING_HOST,
                               the local stand-in service starts inside the program on a free loopback port.
          --rest-host URL      the origin of the narrative REST API (same forms; or VELKOR_REST_HOST). Without it the
                               embedded local service's REST endpoint is used; a named service needs one for narrative design.
          --headless           run the scene without a window, sound or microphone (needs --frames)
          --frames N           stop after N frames and exit
          --say TEXT           type TEXT into the chat field and send it once the scene is up
          --screenshot FILE    write the last frame to FILE (PNG; window mode only)
          --window WxH         the window's size in pixels (default 1280x720)
          --ar                 open the AR placement sample instead of the room with five characters
        The API key comes from Resources/VelkorAPIKey.json, or from VELKOR_API_KEY for this run.
        """;

    /// <summary>The service to talk to; none: start the embedded local service.</summary>
    public Uri? Service { get; init; }

    /// <summary>The narrative REST origin; none: the embedded local service's, or no narrative design with a named service.</summary>
    public Uri? RestHost { get; init; }

    /// <summary>
    /// Parse accepts this only together with Frames and without ScreenshotPath.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>Open the AR placement sample scene instead of the demo room.</summary>
    public bool ARSample { get; init; }

    /// <summary>The number of frames to run; none: until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>A line to type into the chat field and send.</summary>
    public string? Say { get; init; }

    /// <summary>
    /// Ends in .png in any letter case, or is null when no picture is wanted.
    /// </summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Parse takes no width below 320 and no height below 240.
    /// </summary>
    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    /// <summary>The API key given through the environment for this run, or none.</summary>
    public string? ApiKey { get; init; }

    /// <summary>
    /// Set only on the record returned for a help request, where every other property keeps its
    /// default.
    /// </summary>
    public bool ShowHelp { get; init; }

    /// <summary>Reads the arguments, then fills what they leave open from <paramref name="environment"/>.</summary>
    /// <exception cref="DemoUsageException">An argument is unknown, lacks its value, or the combination cannot run.</exception>
    public static DemoOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(environment);
        string? service = null;
        string? restHost = null;
        var options = new DemoOptions();
        // Arguments are handled from left to right, so a repeated option overrides the earlier
        // one, and the first bad argument is the one reported.
        for (int i = 0; i < args.Count; i++)
        {
            string argument = args[i];
            switch (argument)
            {
                case "--help" or "-h":
                    // Returns at once, dropping the options read so far and leaving the rest
                    // unread: "--help --bogus" shows the help, while "--bogus --help" fails on the
                    // unknown argument.
                    return new DemoOptions { ShowHelp = true };
                case "--ar":
                    options = options with { ARSample = true };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--service" or VelkorServiceSettings.StreamingHostOption:
                    // ValueOf moves i onto the value, so the loop's own increment then passes it.
                    // The text is parsed only after the loop, because the environment may still
                    // have to supply it.
                    service = ValueOf(args, ref i);
                    break;
                case VelkorServiceSettings.RestHostOption:
                    restHost = ValueOf(args, ref i);
                    break;
                case "--frames":
                    options = options with { Frames = ParseFrames(ValueOf(args, ref i)) };
                    break;
                case "--say":
                    options = options with { Say = ValueOf(args, ref i) };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = ValueOf(args, ref i) };
                    break;
                case "--window":
                    var (width, height) = ParseWindowSize(ValueOf(args, ref i));
                    options = options with { WindowWidth = width, WindowHeight = height };
                    break;
                default:
                    throw new DemoUsageException($"Unknown argument \"{argument}\".");
            }
        }

        // The environment is asked only when the option was absent. An option given with a blank
        // value is not null, so it hides the variable and ends up as no address below.
        service ??= environment(ServiceVariable);
        restHost ??= environment(RestHostVariable);
        var apiKey = environment(ApiKeyVariable);
        // Blank addresses count as none, and a malformed one throws here, whether it came from an
        // option or a variable. The key is dropped only when empty; otherwise it is passed on
        // unchanged, spaces included.
        options = options with
        {
            Service = string.IsNullOrWhiteSpace(service) ? null : ParseAddress(service, VelkorServiceSettings.ParseStreamingHost),
            RestHost = string.IsNullOrWhiteSpace(restHost) ? null : ParseAddress(restHost, VelkorServiceSettings.ParseRestHost),
            ApiKey = string.IsNullOrEmpty(apiKey) ? null : apiKey,
        };
        options.Validate();
        return options;
    }

    /// <summary>
    /// Checks rules that span several options, which the loop cannot do because the options may
    /// come in any order. The first broken rule decides the message.
    /// </summary>
    private void Validate()
    {
        if (Headless && Frames is null)
        {
            throw new DemoUsageException("--headless needs --frames N: without a window nothing else would end the run.");
        }

        if (Headless && ScreenshotPath is not null)
        {
            throw new DemoUsageException("--screenshot needs the window; leave out --headless.");
        }

        if (ScreenshotPath is not null && !ScreenshotPath.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new DemoUsageException($"--screenshot writes a PNG file; \"{ScreenshotPath}\" does not end in .png.");
        }

        // Null means the option was not given and is fine; only a given but blank line is refused.
        if (Say is not null && string.IsNullOrWhiteSpace(Say))
        {
            throw new DemoUsageException("--say needs some text to send.");
        }
    }

    /// <summary>
    /// Returns the argument after the option at i and leaves i on it. Anything starting with "--"
    /// is taken for the next option, so "--say --frames 5" fails for lack of a value, while
    /// "--frames -5" gets through here and is refused by ParseFrames.
    /// </summary>
    private static string ValueOf(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new DemoUsageException($"{args[i]} needs a value.");
        }

        i++;
        return args[i];
    }

    /// <summary>
    /// Runs one of the settings' parsers and turns its ArgumentException into a usage error, so
    /// that RunAsync prints it with the usage text instead of letting it escape.
    /// </summary>
    private static Uri ParseAddress(string text, Func<string, Uri> parse)
    {
        try
        {
            return parse(text);
        }
        catch (ArgumentException e)
        {
            // .NET appends " (Parameter 'name')" to the message when the exception names its
            // parameter; the cut keeps only the part written for the user.
            throw new DemoUsageException(e.Message.Split(" (Parameter")[0]);
        }
    }

    /// <summary>
    /// Splits at a lower-case x and needs exactly two parts: "960x540" gives (960, 540), while
    /// "960X540" has one part and "960x540x2" three, so both are refused. NumberStyles.None admits
    /// digits only, without signs, spaces or separators.
    /// </summary>
    private static (int Width, int Height) ParseWindowSize(string text)
    {
        var parts = text.Split('x');
        return parts.Length == 2 &&
               int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width) && width >= 320 &&
               int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height) && height >= 240
            ? (width, height)
            : throw new DemoUsageException($"--window needs a size such as 960x540, at least 320x240, not \"{text}\".");
    }

    /// <summary>
    /// Accepts plain digits from 1 up to the int maximum. "0", "-5", "1.5" and a number too large
    /// for an int all give the same usage error.
    /// </summary>
    private static int ParseFrames(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) && frames > 0
            ? frames
            : throw new DemoUsageException($"--frames needs a whole number above 0, not \"{text}\".");
}

/// <summary>The command line cannot run; the message says what to change.</summary>
public sealed class DemoUsageException(string message) : Exception(message);
