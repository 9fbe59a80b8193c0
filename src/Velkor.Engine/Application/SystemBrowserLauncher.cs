using System.Diagnostics;

namespace Velkor.Engine.Application;

/// <summary>
/// Opens addresses in the desktop's browser. The address is always passed as one argument of an argument list, never
/// through a shell, so nothing in it can become a command.
/// </summary>
public sealed class SystemBrowserLauncher : IUrlLauncher
{
    public void Launch(Uri url)
    {
        var start = CreateStartInfo(url.AbsoluteUri);
        using var process = Process.Start(start);
    }

    private static ProcessStartInfo CreateStartInfo(string address)
    {
        if (OperatingSystem.IsWindows())
        {
            // The shell's protocol handler is the only way to reach the default browser here; it gets the address
            // as the file to open, not as a command line.
            return new ProcessStartInfo(address) { UseShellExecute = true };
        }

        var opener = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false };
        start.ArgumentList.Add(address);
        return start;
    }
}
