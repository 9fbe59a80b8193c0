using Velkor.Engine.Application;
using Velkor.Engine.Logging;
using Velkor.Engine.Resources;
using Velkor.Engine.Settings;

namespace Velkor.Engine;

/// <summary>
/// The platform services of one engine. Hosts replace them while setting up, before the first frame: the desktop
/// program puts in the JSON settings file and the system browser; tests keep the harmless defaults or put in doubles.
/// </summary>
public sealed class EngineServices
{
    internal EngineServices(EngineLog log)
    {
        Resources = new ResourceLoader(warn: log.Warning);
        UrlOpener = new UrlOpener(new RefusingUrlLauncher(), log.Warning);
    }

    /// <summary>Assets by name; by default from "Resources" beside the application.</summary>
    public ResourceLoader Resources { get; set; }

    /// <summary>The persisted key-value store; by default in memory only.</summary>
    public ISettingsStore Settings { get; set; } = new InMemorySettingsStore();

    /// <summary>Opens web addresses; by default refuses every one (headless runs open no browser).</summary>
    public UrlOpener UrlOpener { get; set; }

    public INetworkReachabilityProbe NetworkReachability { get; set; } = new DesktopNetworkReachabilityProbe();

    public IRecordAudioAuthorization RecordAudioPermission { get; set; } = new DesktopRecordAudioAuthorization();

    public RandomRange Random { get; set; } = new();

    private sealed class RefusingUrlLauncher : IUrlLauncher
    {
        public void Launch(Uri url) => throw new InvalidOperationException("This engine has no browser; a host sets one in its services.");
    }
}
