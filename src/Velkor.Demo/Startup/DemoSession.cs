using Velkor.Demo.Scene;
using Velkor.Demo.Scene.AR;
using Velkor.Engine;
using Velkor.Engine.Application;
using Velkor.Engine.Audio;
using Velkor.Engine.Logging;
using Velkor.Engine.Settings;
using Velkor.Scripts.Runtime.Utils;
using Velkor.Scripts.Utils;

namespace Velkor.Demo.Startup;


/// <summary>
/// One run of the demo, up to the first frame: the service connection, an engine bound to the SDK with its audio,
/// microphone and settings, the API key, and the scene. The caller then steps the engine (headless) or shows it in
/// the window.
/// </summary>
public sealed class DemoSession : IAsyncDisposable
{
    private DemoSession(ServiceConnection connection, World world, DemoScene scene)
    {
        Connection = connection;
        World = world;
        Scene = scene;
    }

    public ServiceConnection Connection { get; }

    public World World { get; }

    public DemoScene Scene { get; }

    /// <summary>The scripted chat line, once <see cref="SendScriptedLine"/> has added it.</summary>
    internal ScriptedChatLine? ScriptedLine { get; private set; }

    /// <param name="options">What to run.</param>
    /// <param name="capture">The microphones to record from.</param>
    /// <param name="settings">The persisted settings store (the user's file in a window, memory when headless).</param>
    /// <param name="cancellationToken">Gives up opening the service connection.</param>
    /// <param name="sinks">Where the engine logs; the console when none are given.</param>
    public static async Task<DemoSession> CreateAsync(DemoOptions options, ICaptureBackend capture, ISettingsStore settings,
        CancellationToken cancellationToken = default, params ILogSink[] sinks)
    {
        ArgumentNullException.ThrowIfNull(options);
        // The service starts on a worker while the scene is built: each takes a good share of the start-up.
        var connecting = Task.Run(() => ServiceConnection.OpenAsync(options.Service, DemoStory.NarrativeFile, cancellationToken),
            cancellationToken);
        ServiceConnection? connection = null;
        try
        {
            var world = new World(sinks);
            world.MakeCurrent();
            world.Services.Settings = settings;
            world.AddSystem(new AudioSystem(world, new AudioMixer(48000, 2), new Microphone(capture, world.Log.Warning)));
            DemoScene? scene = null;
            world.LoadScene(e =>
            {
                scene = options.ARSample ? ARSampleScene.Build(e) : DemoScene.Build(e);
                // The objects' creation steps, which run after the build, need the service's address. The build
                // runs on the main thread inside the engine's synchronous scene load: waiting here is the point.
#pragma warning disable VSTHRD002
                connection = connecting.GetAwaiter().GetResult();
#pragma warning restore VSTHRD002
                // The network that matters here is the one to the service: the start-up check asks whether it answers.
                world.Services.NetworkReachability = new HostReachabilityProbe(connection.Address.Host, connection.Address.Port);
                // The embedded service's own key, or the one from the environment, stays in memory for this run; it
                // is never written to disk.
                if ((connection.EmbeddedApiKey ?? options.ApiKey) is { } apiKey)
                {
                    world.Services.Resources.Register(VelkorAPIKeySetup.ResourceName, new VelkorAPIKeySetup { APIKey = apiKey });
                }

                VelkorServiceSettings.Current = new VelkorServiceSettings
                {
                    StreamingHost = connection.Address,
                    RestHost = options.RestHost ?? connection.RestAddress,
                };
                world.Log.Info(connection.IsEmbedded
                    ? $"Started the local service on {connection.Address}."
                    : $"Using the service at {connection.Address}.");
            });
            return new DemoSession(connection!, world, scene!);
        }
        catch
        {
            await DisposeWhenOpenedAsync(connecting);
            throw;
        }
    }

    private static async Task DisposeWhenOpenedAsync(Task<ServiceConnection> connecting)
    {
        try
        {
            // Started on a worker by CreateAsync, with no main-thread continuation to deadlock on.
#pragma warning disable VSTHRD003
            await (await connecting).DisposeAsync();
#pragma warning restore VSTHRD003
        }
        catch (Exception) when (connecting.IsFaulted || connecting.IsCanceled)
        {
            // It never opened; the caller's failure is the one to report.
        }
    }

    /// <summary>Types <paramref name="line"/> into the chat field and sends it once a character is active.</summary>
    public void SendScriptedLine(string line) => ScriptedLine = ScriptedChatLine.Add(World, line);

    /// <summary>
    /// Quits the engine and destroys the scene (persistent objects included), so that its scene-wide instances are
    /// released, then stops the embedded service.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        World.Quit();
        foreach (var sceneObject in World.Objects.Where(o => o.Parent is null))
        {
            sceneObject.Persistent = false;
        }

        World.LoadScene(static _ => { });
        await Connection.DisposeAsync();
    }
}
