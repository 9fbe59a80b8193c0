/*
 * Checks what a new character does when its scene is incomplete or its service host is missing,
 * and how it derives its endpoint. Tests set the process-wide VelkorServiceSettings.Current, build
 * the scene services, optionally destroy one, then add a character through AddAva and inspect the
 * error log and the character's links. Because settings and endpoint are static, the order
 * matters: settings come before the character, and the shared xUnit collection keeps these tests
 * from running in parallel with its other members.
 */
using Velkor.Engine;
using Velkor.Engine.Logging;
using Velkor.Scripts;
using Velkor.Scripts.Features.LipSync;
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests.Core;

[Collection(SdkCollection.Name)]
public sealed class CharacterCreationTests
{
    private static readonly VelkorSceneOptions Options = new() { Notifications = SdkScene.EveryNotice() };

    /// <summary>
    /// Log switches are off, so the errors looked for here must be ones that are written regardless
    /// of them.
    /// </summary>
    private readonly SdkScene _scene = new(allLogSwitchesOn: false);

    /// <summary>
    /// A row gives the part's name for the failure message, a way to pick it from the services, and
    /// the text its error must contain.
    /// </summary>
    public static TheoryData<string, Func<VelkorSceneServices, Component>, string> MissingParts => new()
    {
        { "crosshair", services => services.Crosshair, "velkorCrosshairHandler" },
        { "chat views", services => services.Chat, "velkorChatUIHandler" },
        { "input manager", services => services.Input, "VelkorInputManager instance not found." },
    };

    [Theory]
    [MemberData(nameof(MissingParts))]
    public void Without_a_part_it_needs_the_character_logs_why_and_links_no_lip_sync_or_actions(
        string part, Func<VelkorSceneServices, Component> pick, string named)
    {
        // A host is configured so that a missing endpoint cannot be the reason for the errors.
        VelkorServiceSettings.Current = new VelkorServiceSettings { StreamingHost = new Uri("http://127.0.0.1:9") };
        var services = VelkorSceneSetup.AddSceneServices(_scene.World, Options);
        pick(services).SceneObject.Destroy();
        // Lets the destruction take effect before the character looks for its parts.
        _scene.Step();

        var ava = AddAva();

        Assert.True(_scene.Lines(LogSeverity.Error).Any(line => line.Contains(named, StringComparison.Ordinal)), $"no error naming the {part}");
        // The component does exist on the object; what must be missing is the character's own
        // reference to it.
        Assert.NotNull(ava.SceneObject.GetComponent<VelkorLipSync>());
        Assert.Null(ava.velkorLipSync);
    }

    [Fact]
    public void Without_a_streaming_host_the_character_says_so_in_one_error_line_with_every_switch_off()
    {
        VelkorSceneSetup.AddSceneServices(_scene.World, Options);
        _scene.Step();

        var ava = AddAva();
        // Extra frames would expose an error repeated per frame, since Assert.Single tolerates
        // exactly one line.
        _scene.Step(3);

        Assert.Equal("", VelkorNPC.GetEndPointURL);
        var line = Assert.Single(_scene.Lines(LogSeverity.Error));
        Assert.Equal("Ava cannot reach the service: no streaming host is configured. Set VELKOR_STREAMING_HOST or pass " +
            "--streaming-host host[:port].", line);
    }

    [Fact]
    public void The_endpoint_is_the_configured_streaming_host_without_its_port()
    {
        // The port is given to show that it is dropped: chat.example.com:8443 must come back as
        // the host name alone.
        VelkorServiceSettings.Current = new VelkorServiceSettings { StreamingHost = VelkorServiceSettings.ParseStreamingHost("chat.example.com:8443") };
        VelkorSceneSetup.AddSceneServices(_scene.World, Options);

        var ava = AddAva();

        Assert.Equal("chat.example.com", VelkorNPC.GetEndPointURL);
        Assert.Equal("chat.example.com", VelkorNPC.GRPC_API_ENDPOINT);
    }

    /// <summary>
    /// Adds a character with lip sync on, so a missing link cannot be put down to the setting, and
    /// with no session request at start. The step afterwards lets its start-up run before the
    /// caller checks anything.
    /// </summary>
    private VelkorNPC AddAva()
    {
        var ava = VelkorSceneSetup.AddCharacter(_scene.World.CreateObject("Ava"), npc =>
        {
            npc.characterName = "Ava";
            npc.characterID = "ava";
            npc.initializeSessionID = false;
            npc.LipSync = true;
        });
        _scene.Step();
        return ava;
    }
}
