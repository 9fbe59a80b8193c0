/*
 * Runs the service as a console program: it parses the arguments, loads the optional story file,
 * seeds the store, starts the server and waits for SIGINT or SIGTERM. The exit code is 2 for bad
 * arguments or an unusable story file, 1 when the server cannot listen, and 0 after a requested
 * stop. Both signals cancel one token source, which is passed to the start and also ends the wait.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Velkor.LocalService.Narrative;

namespace Velkor.LocalService;

internal static class Program
{
    private const string ApiKeyVariable = "VELKOR_LOCAL_API_KEY";

    /// <summary>
    /// The defaults named here are set again at the top of TryParse; change both together.
    /// </summary>
    private const string Usage = """
        Usage: Velkor.LocalService [--port N] [--rest-port N] [--narrative FILE]
          --port N          gRPC port on 127.0.0.1 (default 50051; 0 picks a free one)
          --rest-port N     narrative REST port on 127.0.0.1 (default 0: a free one)
          --narrative FILE  start the narrative store with the sections and triggers of this JSON file
        Set VELKOR_LOCAL_API_KEY to require that key from every caller.
        """;

    private static async Task<int> Main(string[] args)
    {
        // A call for help also comes this way, with an empty problem, so only the usage follows
        // the line break.
        if (!TryParse(args, out var grpcPort, out var restPort, out var narrativeFile, out var problem))
        {
            await Console.Error.WriteLineAsync(problem + Environment.NewLine + Usage);
            return 2;
        }

        NarrativeSeed? seed = null;
        // The file is loaded before the server is created, so a bad one ends the program before it
        // starts to listen.
        try
        {
            seed = narrativeFile is null ? null : NarrativeSeed.Load(narrativeFile);
        }
        catch (InvalidDataException e)
        {
            await Console.Error.WriteLineAsync(e.Message);
            return 2;
        }

        // The key comes from the environment rather than the command line, where other users could read it.
        var options = new LocalServiceOptions
        {
            RequiredApiKey = Environment.GetEnvironmentVariable(ApiKeyVariable),
            RestPort = restPort,
        };
        seed?.AddTo(options.Narrative);
        await using var server = new LocalVelkorServer(options);
        using var stop = new CancellationTokenSource();
        // Both registrations are declared after the token source and so are disposed before it,
        // since using declarations unwind in reverse order.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        try
        {
            await server.StartAsync(grpcPort, stop.Token);
        }
        catch (IOException exception)
        {
            await Console.Error.WriteLineAsync($"Could not listen on 127.0.0.1: {exception.Message} Choose another port with --port.");
            return 1;
        }

        // The addresses are printed only after the start, because port 0 leaves the choice of port
        // until then.
        Console.WriteLine($"Serving service.VelkorService on {server.GrpcAddress} and the narrative API on {server.NarrativeAddress}" +
                          $"{(string.IsNullOrEmpty(options.RequiredApiKey) ? "" : " (API key required)")}. Press Ctrl+C to stop.");
        try
        {
            // The delay has no end of its own, so the cancellation caught below is the normal way
            // out.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }

        Console.WriteLine("Stopped.");
        return 0;

        void Stop(PosixSignalContext signal)
        {
            // Suppresses the signal's default action, which would end the process at once; Main
            // can then return and dispose the server.
            signal.Cancel = true;
            stop.Cancel();
        }
    }

    /// <summary>
    /// Walks the arguments from left to right; a repeated option overwrites the earlier value. On
    /// false, problem says what is wrong, or is empty when help was asked for.
    /// </summary>
    private static bool TryParse(string[] args, out int grpcPort, out int restPort, out string? narrativeFile, out string problem)
    {
        grpcPort = 50051;
        restPort = 0;
        narrativeFile = null;
        problem = "";
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is "--help" or "-h")
            {
                problem = "";
                return false;
            }

            if (args[i] == "--narrative")
            {
                if (i + 1 >= args.Length)
                {
                    problem = "--narrative needs the path of a JSON file.";
                    return false;
                }

                // The next argument is taken as the path whatever it looks like, and the increment
                // keeps the loop from reading it as an option.
                narrativeFile = args[++i];
                continue;
            }

            if (args[i] is not ("--port" or "--rest-port"))
            {
                problem = $"Unknown argument \"{args[i]}\".";
                return false;
            }

            // NumberStyles.None admits digits only, so "-1" and "+80" fail to parse and just the
            // upper bound needs a test: "65535" passes, "65536" does not.
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var port) ||
                port > 65535)
            {
                problem = $"{args[i]} needs a port number from 0 to 65535.";
                return false;
            }

            if (args[i] == "--port")
            {
                grpcPort = port;
            }
            else
            {
                restPort = port;
            }

            // Steps over the value: in "--port 6000 --rest-port 0" the number is read at index 1
            // and the loop goes on at index 2.
            i++;
        }

        return true;
    }
}
