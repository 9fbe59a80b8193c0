using System.Diagnostics.CodeAnalysis;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Velkor.Engine.Desktop.Tests.Window;

/// <summary>
/// An X display whose server drops connections before answering them, as an X server does while it resets after its
/// last client left. <c>answers</c> says, connection by connection, which ones it answers with a successful set-up
/// instead (and keeps open); it drops every connection past the list. While it lives,
/// DISPLAY names it in the managed and in the native environment (native libraries do not see the managed one).
/// </summary>
internal sealed partial class DroppingXServer : IDisposable
{
    private readonly Socket _listener;
    private readonly string _socketPath;
    private readonly string? _previousDisplay = Environment.GetEnvironmentVariable("DISPLAY");
    private readonly Task _accepting;
    private readonly List<Socket> _answered = [];
    private readonly Queue<bool> _answers;

    public DroppingXServer(params bool[] answers)
    {
        _answers = new Queue<bool>(answers);
        Directory.CreateDirectory(UnusedXDisplay.SocketFolder);
        (Display, _socketPath) = UnusedXDisplay.Find(900);
        _listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        _listener.Bind(new UnixDomainSocketEndPoint(_socketPath));
        _listener.Listen();
        _accepting = Task.Run(DropConnectionsAsync);
        SetDisplay(Display);
    }

    /// <summary>The display's name, such as ":917".</summary>
    public string Display { get; }

    [SuppressMessage("Usage", "VSTHRD002:Avoid problematic synchronous waits",
        Justification = "Disposal is synchronous; the accept loop ends with the listener, and the wait is bounded.")]
    public void Dispose()
    {
        SetDisplay(_previousDisplay);
        _listener.Dispose();
        _accepting.Wait(TimeSpan.FromSeconds(5));
        _answered.ForEach(socket => socket.Dispose());
        File.Delete(_socketPath);
    }

    private async Task DropConnectionsAsync()
    {
        try
        {
            while (true)
            {
                var connection = await _listener.AcceptAsync();
                if (_answers.TryDequeue(out bool answer) && answer)
                {
                    await AnswerSetupAsync(connection);
                    _answered.Add(connection);
                }
                else
                {
                    connection.Dispose();
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The listener was closed.
        }
    }

    /// <summary>Reads the 12-byte set-up request and answers "success" (the reply's first byte is 1).</summary>
    private static async Task AnswerSetupAsync(Socket connection)
    {
        var request = new byte[12];
        for (var read = 0; read < request.Length;)
        {
            read += await connection.ReceiveAsync(request.AsMemory(read));
        }

        await connection.SendAsync(new byte[] { 1, 0, 11, 0, 0, 0, 0, 0 });
    }

    private static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        Assert.Equal(0, display is null ? unsetenv("DISPLAY") : setenv("DISPLAY", display, 1));
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
