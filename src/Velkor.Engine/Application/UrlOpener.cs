namespace Velkor.Engine.Application;

/// <summary>Opens web addresses in the system browser; anything but an absolute http or https address is refused.</summary>
public sealed class UrlOpener(IUrlLauncher launcher, Action<string> log)
{
    /// <summary>True when the address was handed to the browser; false (with a log line) when it was refused or failed.</summary>
    public bool OpenUrl(string? url)
    {
        if (!TryParseWebAddress(url, out var address))
        {
            log($"Refused to open \"{url}\": only absolute http and https addresses are opened.");
            return false;
        }

        try
        {
            launcher.Launch(address);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log($"Could not open {address.AbsoluteUri} in the browser: {e.Message}");
            return false;
        }
    }

    private static bool TryParseWebAddress(string? url, out Uri address)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(url)
            || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        address = parsed;
        return true;
    }
}
