namespace Velkor.Demo.Startup;

/// <summary>How a service address given by the user is read.</summary>
public static class ServiceAddress
{
    /// <summary>
    /// "host" or "host:port" means TLS ("https://"); a full "https://" address is taken as it is; plain "http://" only
    /// for a loopback host.
    /// </summary>
    /// <exception cref="DemoUsageException">Not an address, another scheme, or plain HTTP to a host that is not loopback.</exception>
    public static Uri Parse(string text)
    {
        var trimmed = text.Trim();
        var withScheme = trimmed.Contains("://", StringComparison.Ordinal) ? trimmed : "https://" + trimmed;
        if (!Uri.TryCreate(withScheme, UriKind.Absolute, out var address) || string.IsNullOrEmpty(address.Host))
        {
            throw new DemoUsageException($"\"{text}\" is not a service address; give \"host\", \"host:port\" or \"https://host:port\".");
        }

        if (address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback))
        {
            return address;
        }

        throw new DemoUsageException(
            $"\"{text}\" cannot be used: the service is reached over TLS (https); plain http is only allowed on loopback.");
    }
}
