/*
 * Checks which name the crosshair query returns for whatever lies straight ahead of the main
 * camera, and where it puts the target marker. The constructor builds the camera, the marker and
 * the interactables data that all tests share in layout; xUnit creates a new instance per test, so
 * no state carries over. A test places a ball, fills the object or character list, and calls Look,
 * then compares the name, the log line and the marker position.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Physics;
using Velkor.Engine.Rendering;
using Velkor.Scripts.Features.Actions;
using Velkor.Scripts.UI.Crosshair;

namespace Velkor.Sdk.Tests.UI;

[Collection(SdkCollection.Name)]
public sealed class CrosshairTests
{
    /// <summary>
    /// Lies off the line of sight, so a marker still found here was not moved by the query.
    /// </summary>
    private static readonly Vector3 MarkerStart = new(9f, 9f, 9f);

    private readonly SdkScene _scene = new();
    private readonly VelkorInteractablesData _interactables;
    private readonly Transform _marker;

    public CrosshairTests()
    {
        var cameraObject = _scene.World.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainTag;
        cameraObject.AddComponent<Camera>();
        _marker = _scene.World.CreateObject("Target marker").Transform;
        _marker.Position = MarkerStart;
        _interactables = _scene.Add<VelkorInteractablesData>("Interactables");
        _interactables.DynamicMoveTargetIndicator = _marker;
    }

    /// <summary>A ball straight ahead of the camera, 3 m away (its surface at 2.5 m).</summary>
    private SceneObject BallAhead(string name, SceneObject? parent = null)
    {
        var ball = _scene.World.CreateObject(name, parent);
        ball.Transform.Position = new Vector3(0f, 0f, 3f);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        return ball;
    }

    /// <summary>
    /// Adds a handler and queries it in the same call, without a frame in between, so the lists
    /// must be filled beforehand.
    /// </summary>
    private string Look() => _scene.Add<VelkorCrosshairHandler>("Crosshair").FindPlayerReferenceObject();

    private IEnumerable<string> LookLines => _scene.AllLines.Where(line => line.Contains("Player is looking at: "));

    [Fact]
    public void A_character_name_wins_over_an_object_name_for_the_same_object()
    {
        var ava = BallAhead("Ava");
        _interactables.Objects = [new() { Name = "Crate", gameObject = ava }];
        // Both lists hold the same object under different names, so the result shows which list
        // takes precedence.
        _interactables.Characters = [new() { Name = "Ava", gameObject = ava }];

        Assert.Equal("Ava", Look());
        Assert.Contains("]: Player is looking at: Ava</color>", Assert.Single(LookLines));
        // The ball's centre is at 3 and its radius is 0.5, so the near surface is at 2.5; the last
        // argument is the number of decimals compared.
        Assert.Equal(2.5f, _marker.Position.Z, 3);
    }

    [Fact]
    public void A_child_collider_of_a_listed_object_names_nothing_but_still_moves_the_marker()
    {
        var shelf = _scene.World.CreateObject("Shelf");
        BallAhead("Shelf board", shelf);
        // The collider belongs to the child, which is not listed itself. The second entry has no
        // object, so the search also has to get past an empty reference.
        _interactables.Objects = [new() { Name = "Shelf", gameObject = shelf }, new() { Name = "Unplaced" }];

        Assert.Equal("None", Look());
        Assert.Equal(2.5f, _marker.Position.Z, 3);
    }

    [Fact]
    public void A_listed_trigger_volume_is_named_like_any_other_collider()
    {
        var doorway = BallAhead("Doorway");
        doorway.GetComponent<SphereCollider>()!.IsTrigger = true;
        _interactables.Objects = [new() { Name = "Doorway", gameObject = doorway }];

        Assert.Equal("Doorway", Look());
        Assert.Equal(2.5f, _marker.Position.Z, 3);
    }

    [Fact]
    public void Looking_at_the_sky_names_nothing_logs_nothing_and_leaves_the_marker()
    {
        var crate = _scene.World.CreateObject("Crate");
        // Negative Z is behind the camera, so the listed crate must not be found.
        crate.Transform.Position = new Vector3(0f, 0f, -3f);
        crate.AddComponent<SphereCollider>().Radius = 0.5f;
        _interactables.Objects = [new() { Name = "Crate", gameObject = crate }];

        Assert.Equal("None", Look());
        Assert.Empty(LookLines);
        Assert.Equal(MarkerStart, _marker.Position);
    }

    [Fact]
    public void Without_interactables_data_every_query_names_nothing()
    {
        BallAhead("Ava");
        _interactables.SceneObject.Destroy();
        _scene.Step();

        Assert.Equal("None", Look());
        // The ball is still straight ahead, yet the marker stays: without the data neither a name
        // nor a marker move results.
        Assert.Equal(MarkerStart, _marker.Position);
    }
}
