/*
 * Runs the built service as a separate process, the way a user would, and follows it from its
 * first log line to a clean exit. Both output streams feed two collections: one is consumed line
 * by line to wait for events, the other keeps the whole log for the final checks. The address
 * comes from the log, one turn is played against it, and a termination signal then ends the
 * process.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Grpc.Net.Client;
using Service;
using static Velkor.LocalService.Tests.ServiceHarness;

namespace Velkor.LocalService.Tests;

public sealed class ExecutableTests
{
    private const string Key = "key-from-the-environment";

    [Fact]
    public async Task The_program_serves_until_stopped_and_logs_each_turn_in_one_line_without_the_key()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
            Environment = { ["VELKOR_LOCAL_API_KEY"] = Key },
        };
        // Port 0 lets the system pick a free port, so the test has to read the real one from the
        // "Serving" line.
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Velkor.LocalService.dll"), "--port", "0" })
        {
            start.ArgumentList.Add(argument);
        }

        var lines = new BlockingCollection<string>();
        var everything = new ConcurrentQueue<string>();
        using var service = Process.Start(start)!;
        try
        {
            DataReceivedEventHandler collect = (_, e) =>
            {
                // A null marks the end of a stream and is not a line.
                if (e.Data is not null)
                {
                    lines.Add(e.Data);
                    everything.Enqueue(e.Data);
                }
            };
            service.OutputDataReceived += collect;
            service.ErrorDataReceived += collect;
            service.BeginOutputReadLine();
            service.BeginErrorReadLine();

            var serving = NextLine(lines, line => line.StartsWith("Serving service.VelkorService on "));
            var address = Regex.Match(serving, @"on (http://127\.0\.0\.1:\d+/)").Groups[1].Value;
            using var channel = GrpcChannel.ForAddress(address);
            var client = new VelkorService.VelkorServiceClient(channel);
            using var call = client.GetResponse(deadline: DateTime.UtcNow + TestTimeout);
            // The key reaches the program twice, through its environment and in this message, so
            // the log checks below cover both ways in.
            await call.RequestStream.WriteAsync(ConfigMessage(TextConfig(characterId: "npc-exe", apiKey: Key)));
            await call.RequestStream.WriteAsync(TextMessage("Hello there"));
            await call.RequestStream.CompleteAsync();
            var replies = 0;
            while (await call.ResponseStream.MoveNext(CancellationToken.None).WaitAsync(TestTimeout))
            {
                replies++;
            }

            var turnLine = NextLine(lines, line => line.Contains("Text turn of npc-exe"));
            Assert.Contains($"{replies} replies", turnLine);
            Assert.Contains("\"characterId\": \"npc-exe\"", turnLine);
            Assert.DoesNotContain(Key, turnLine);

            // Kill() would end the process at once; TERM lets it shut down, log "Stopped." and
            // return 0.
            using (var signal = Process.Start("kill", ["-TERM", service.Id.ToString()]))
            {
                await signal.WaitForExitAsync().WaitAsync(TestTimeout);
            }

            await service.WaitForExitAsync().WaitAsync(TestTimeout);
            Assert.Equal(0, service.ExitCode);
            Assert.Contains("Stopped.", everything);
            Assert.DoesNotContain(everything, line => line.Contains(Key));
        }
        finally
        {
            // Disposing a Process does not end it, so a failed check would otherwise leave the
            // service running.
            if (!service.HasExited)
            {
                service.Kill();
            }
        }
    }

    /// <summary>
    /// Takes lines in order and throws away those that don't match, so calls must follow the order
    /// in which the lines are logged. Running out of time surfaces as an OperationCanceledException
    /// from Take.
    /// </summary>
    private static string NextLine(BlockingCollection<string> lines, Func<string, bool> wanted)
    {
        using var timeout = new CancellationTokenSource(TestTimeout);
        while (true)
        {
            var line = lines.Take(timeout.Token);
            if (wanted(line))
            {
                return line;
            }
        }
    }
}
