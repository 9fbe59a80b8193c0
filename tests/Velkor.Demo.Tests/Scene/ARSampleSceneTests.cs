using System.Numerics;
using Velkor.Demo.Scene.AR;
using Velkor.Demo.Startup;
using Velkor.Engine;
using Velkor.Engine.AR;
using Velkor.Engine.Input;
using Velkor.Engine.Logging;
using Velkor.Engine.Rendering;
using Velkor.Engine.UI;
using Velkor.Scripts;
using Velkor.Scripts.AR;

namespace Velkor.Demo.Tests.Scene;

/// <summary>The AR sample headless on the embedded local service, touched through scripted devices.</summary>
[Collection(DemoCollection.Name)]
public sealed class ARSampleSceneTests : IAsyncLifetime
{
    private const string Spawned = "<color=green> Character Spawned! </color>";

    private readonly ScriptedInputSource _devices = new();
    private DemoRun _run = null!;
    private int _nextFinger = 1;

    private ARSampleParts AR => _run.Session.Scene.ARSample!;

    private Camera Device => Camera.Main(_run.World)!;

    public async Task InitializeAsync()
    {
        _run = await DemoRun.StartAsync(new DemoOptions { ARSample = true });
        InputSystem.Of(_run.World).Source = _devices;
        UISystem.Of(_run.World).ScreenSize = new Vector2(Device.PixelWidth, Device.PixelHeight);
    }

    public async Task DisposeAsync() => await _run.DisposeAsync();

    [Fact]
    public void Seen_surfaces_become_feathered_planes_and_placed_characters_stop_at_five()
    {
        Assert.Empty(_run.World.FindAll<VelkorNPC>());
        _run.Step(60);
        Assert.Equal(["Floor", "Table"], AR.Planes.Trackables.Select(plane => plane.SurfaceName));
        // The floor's plane grows from the middle of the room; give it time to reach the player's side.
        _run.Step(180);
        var planes = AR.Planes.Trackables;
        Assert.All(planes, plane => Assert.True(plane.GetComponent<ARFeatheredPlaneMeshVisualizer>()!.IsActiveAndEnabled));
        Assert.All(planes, plane => Assert.Equal(3, plane.GetComponent<ARPlaneMeshVisualizer>()!.Mesh.GetUVDimension(1)));

        // A touch on the floor places one and switches spawn mode off; the next touch places nothing.
        var first = new Vector3(0.4f, 0.01f, 0.8f);
        Touch(first);
        var placed = Assert.Single(_run.World.FindAll<VelkorNPC>());
        Assert.True(Vector3.Distance(first, placed.Transform.Position) < 0.01f, $"Placed at {placed.Transform.Position}.");
        Assert.False(AR.Toggle.IsOn);
        Touch(first + new Vector3(0.8f, 0f, 0f));
        Assert.Single(_run.World.FindAll<VelkorNPC>());

        // Walking up to the poster places one by it, under its tracked image.
        _run.Session.Scene.Player.Transform.Position = new Vector3(-1f, 0f, 0.5f);
        _run.Step(60);
        var byPoster = _run.World.FindAll<VelkorNPC>().Single(npc => npc != placed);
        Assert.NotNull(byPoster.SceneObject.Parent?.GetComponent<ARTrackedImage>());
        Assert.Equal(ARSampleScene.Guide.Position, byPoster.Transform.Position);
        // Beside the poster, not in front of it: the whole body clear of the picture's width.
        float aside = MathF.Abs(byPoster.Transform.Position.X - ARSurroundings.PosterPosition.X);
        Assert.True(aside > ARSurroundings.PosterSize.X / 2f + 0.3f, $"The poster's character stands {aside:F2} m from its middle, in front of it.");
        Assert.EndsWith("Characters placed: 2 of at most 5.", HintLine);

        _run.Session.Scene.Player.Transform.Position = ARSampleScene.PlayerStart;
        for (int i = 0; i < 3; i++)
        {
            AR.Toggle.IsOn = true;
            Touch(new Vector3(-1.2f + i * 0.8f, 0.01f, 2f));
        }

        var five = _run.World.FindAll<VelkorNPC>();
        Assert.Equal(5, five.Length);
        Assert.Equal(5, five.Select(npc => npc.SceneObject.FindChild("Hips/Spine/Torso")!.GetComponent<MeshRenderer>()!.Material.Color).Distinct().Count());
        Assert.EndsWith("All 5 characters are placed: no more can be placed.", HintLine);
        Assert.False(AR.Planes.Enabled);
        Assert.All(planes, plane => Assert.False(plane.SceneObject.ActiveSelf));
        AR.Toggle.IsOn = true;
        int lines = _run.Log.Messages(LogSeverity.Normal).Count(line => line == Spawned);
        Touch(new Vector3(1.2f, 0.01f, 1.5f));
        Assert.Equal(5, _run.World.FindAll<VelkorNPC>().Length);
        Assert.Equal(lines, _run.Log.Messages(LogSeverity.Normal).Count(line => line == Spawned));
    }

    [Fact]
    public void A_placed_character_can_be_talked_to()
    {
        _run.Step(240);
        var spot = new Vector3(0f, 0.01f, 1.5f);
        Touch(spot);
        var nova = Assert.Single(_run.World.FindAll<VelkorNPC>());
        var transcripts = new List<string>();
        nova.AudioManager.OnAudioTranscriptAvailable += transcripts.Add;

        // Looking at her from a step and a half away makes her the active character.
        _run.Session.Scene.Player.Transform.Position = spot with { Y = 0f, Z = spot.Z - 1.5f };
        _run.StepUntil(() => nova.isCharacterActive, TimeSpan.FromSeconds(10), "the placed character to become active");
        _run.Session.SendScriptedLine("Hello Nova");
        // The reply is spoken in chunks of a second, each shown with its words as it starts.
        _run.StepUntil(() => string.Join(' ', transcripts).Contains("Hello Nova", StringComparison.OrdinalIgnoreCase),
            TimeSpan.FromSeconds(30), "a spoken reply from the placed character");
    }

    private string HintLine => _run.World.Objects.Single(o => o.Name == "Key Hints").GetComponent<Label>()!.Text;

    private void Touch(Vector3 worldPoint)
    {
        var viewport = Device.WorldToViewportPoint(worldPoint);
        Assert.True(viewport.X is > 0f and < 1f && viewport.Y is > 0f and < 1f && viewport.Z > 0f, $"{worldPoint} is not in view.");
        int finger = _nextFinger++;
        _devices.TouchDown(finger, new Vector2(viewport.X * Device.PixelWidth, viewport.Y * Device.PixelHeight));
        _run.Step();
        _devices.TouchUp(finger);
        _run.Step();
    }
}
