using Microsoft.Extensions.Logging;
using Velkor.LocalService;
using Velkor.LocalService.Audio;
using Velkor.LocalService.Identity;
using Velkor.Scripts;

namespace Velkor.Sdk.Tests.Integration;

/// <summary>A started local service on 127.0.0.1 and a conversation scene whose characters stream to it.</summary>
public abstract class LocalServiceRoad : IAsyncLifetime
{
    protected const string GetResponsePath = "/service.VelkorService/GetResponse";
    protected const float Dt = 0.05f;

    protected static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    private ConversationScene? _road;

    protected LocalVelkorServer Server { get; private set; } = null!;

    internal ConversationScene Road => _road ?? throw new InvalidOperationException("The test has not started.");

    protected virtual string? RequiredApiKey => null;

    /// <summary>
    /// One chunk per sentence unless a test asks for the service's default, so that each reply line is one clip; the
    /// cutting into chunks has tests of its own.
    /// </summary>
    protected virtual TimeSpan MaxAudioChunkLength => TimeSpan.FromMinutes(1);

    public async Task InitializeAsync()
    {
        Server = new LocalVelkorServer(new LocalServiceOptions
        {
            RequiredApiKey = RequiredApiKey,
            MaxAudioChunkLength = MaxAudioChunkLength,
            Voice = new ToneVoice(),
            Ids = new SequentialIdSource(),
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        Server.Requests.Enabled = true;
        await Server.StartAsync(0).WaitAsync(Timeout);
        _road = new ConversationScene(Server.GrpcAddress, BeforeComponents, Server.RestAddress);
    }

    public async Task DisposeAsync() => await Server.DisposeAsync().AsTask().WaitAsync(Timeout);

    internal virtual void BeforeComponents(SdkScene scene)
    {
    }

    internal VelkorNPC ActiveCharacter(string name = "Ava", string id = "ava", bool initializeSessionID = false)
    {
        var npc = Road.AddCharacter(name, id, initializeSessionID);
        Road.Selector.SetActiveVelkorNPC(npc);
        return npc;
    }

    internal List<string> LinesOf(string speaker) =>
        Road.ChatView.Lines.Where(line => line.StartsWith(speaker + ": ", StringComparison.Ordinal)).ToList();

    internal void StepUntil(Func<bool> condition) => Road.Scene.StepUntil(condition, Timeout, Dt);

    /// <summary>Steps engine time at the pace of real time, so that network writes finish between frames.</summary>
    internal void StepInRealTime(float engineSeconds)
    {
        for (float t = 0; t < engineSeconds; t += Dt)
        {
            Road.Scene.Step(1, Dt);
            Thread.Sleep(TimeSpan.FromSeconds(Dt));
        }
    }

    /// <summary>Steps engine time while real time passes, so that network replies can arrive in between.</summary>
    internal void StepFor(float engineSeconds)
    {
        for (float t = 0; t < engineSeconds; t += Dt)
        {
            Road.Scene.Step(1, Dt);
            Thread.Sleep(2);
        }
    }
}
