using Velkor.Engine.Audio;
using Velkor.Scripts;
using Velkor.Scripts.Runtime.Utils;

namespace Velkor.Sdk.Tests.Integration;

/// <summary>With every log switch on, a full conversation must never write the API key anywhere.</summary>
[Collection(SdkCollection.Name)]
public sealed class ApiKeyIntegrationTests : LocalServiceRoad
{
    private const string Key = "vk-test-4f1c9a7e2b";

    protected override string? RequiredApiKey => Key;

    internal override void BeforeComponents(SdkScene scene) =>
        scene.World.Services.Resources.Register(VelkorAPIKeySetup.ResourceName, new VelkorAPIKeySetup { APIKey = Key });

    [Fact]
    public void The_key_reaches_the_service_and_no_log_line()
    {
        Road.Scene.Capture.AddDevice("Virtual Mic", new VirtualMicrophoneSignal(new float[44100], 44100));
        var ava = ActiveCharacter(initializeSessionID: true);
        StepUntil(() => ava.sessionID != VelkorNPC.NoSession);

        Road.OnMainThread(() => ava.SendTextDataAsync("Hello"));
        StepUntil(() => LinesOf("Ava").Count == 2);
        Road.OnMainThread(ava.StartListening);
        StepFor(0.6f);
        Road.OnMainThread(ava.StopListening);
        StepUntil(() => LinesOf("Ava").Count == 4);

        // A wrong key would have been refused: the turns worked, so the key was sent.
        Assert.Equal(3, Server.Requests.To(GetResponsePath).Count);
        Assert.Contains(Road.Scene.AllLines, line => line.Contains("\"characterId\": \"ava\""));
        Assert.DoesNotContain(Road.Scene.AllLines, line => line.Contains(Key, StringComparison.Ordinal));
    }
}
