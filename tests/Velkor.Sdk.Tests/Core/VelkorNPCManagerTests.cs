/*
 * Checks how the selector picks the active character from what the camera looks at, and when it
 * holds on to or drops that choice. The constructor builds a tagged main camera and the selector,
 * and records the change events in a list. Tests place characters with sphere colliders, turn the
 * camera through a helper that also steps one frame, and then compare the active character, the
 * nearby one and the recorded changes. Some tests set the active character directly instead.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Logging;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Physics;
using Velkor.Engine.Rendering;
using Velkor.Scripts;
using Velkor.Scripts.Features.NPC2NPC;
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests.Core;

[Collection(SdkCollection.Name)]
public sealed class VelkorNPCManagerTests
{
    private readonly SdkScene _scene = new();
    private readonly Camera _camera;
    private readonly VelkorNPCManager _selector;
    /// <summary>
    /// Holds the event arguments in order, with null standing for a cleared character, so repeated
    /// or missing events show up as well as a wrong final state.
    /// </summary>
    private readonly List<VelkorNPC?> _changes = [];

    public VelkorNPCManagerTests()
    {
        var cameraObject = _scene.World.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainTag;
        _camera = cameraObject.AddComponent<Camera>();
        _selector = _scene.Add<VelkorNPCManager>("Selector");
        _selector.OnActiveNPCChanged += npc => _changes.Add(npc);
    }

    private VelkorNPC Character(string name, Vector3 position)
    {
        var sceneObject = _scene.World.CreateObject(name);
        sceneObject.Transform.Position = position;
        // The ray needs a collider to hit; with this radius, a character centred 1.9 ahead is met
        // at 1.6.
        sceneObject.AddComponent<SphereCollider>().Radius = 0.3f;
        return sceneObject.AddComponent<VelkorNPC>();
    }

    /// <summary>
    /// The camera is moved before the step, so the selector's ray in that frame already uses the
    /// new pose. A positive distance moves it back along Z, away from characters placed ahead.
    /// </summary>
    private void Look(float yawDegrees, float distanceBack = 0f)
    {
        _camera.Transform.Rotation = Rotations.FromEuler(0f, yawDegrees, 0f);
        _camera.Transform.Position = new Vector3(0f, 0f, -distanceBack);
        _scene.Step();
    }

    [Fact]
    public void The_character_under_the_ray_becomes_active_once()
    {
        var ava = Character("Ava", new Vector3(0f, 0f, 1.9f));

        Look(0f);
        // A second frame on the same character must add neither a change event nor another log
        // line.
        Look(0f);

        Assert.Same(ava, _selector.activeVelkorNPC);
        Assert.True(ava.isCharacterActive);
        Assert.Equal([ava], _changes);
        Assert.Single(_scene.AllLines, line => line.Contains("]: Player is near Ava</color>"));
        Assert.Contains("Active NPC changed to Ava", _scene.Lines(LogSeverity.Normal));
    }

    /// <summary>
    /// At 0.4 back Ava is 1.9 + 0.4 = 2.3 units away, inside the hold distance of 2.4, so the angle
    /// alone decides: 44 degrees keeps her and 46 drops her.
    /// </summary>
    [Theory]
    [InlineData(44f, 0.4f, true)]
    [InlineData(46f, 0.4f, false)]
    [InlineData(0f, 0.51f, false)] // 2.41 units: past 1.2 ray lengths, and past the ray
    public void The_active_character_is_held_inside_the_cone_and_the_hold_distance(float yaw, float back, bool kept)
    {
        var ava = Character("Ava", new Vector3(0f, 0f, 1.9f));
        Look(0f);

        // The ray no longer reaches Ava: only the hold rule decides.
        _camera.Transform.Position = new Vector3(0f, 0f, -back);
        Look(yaw, back);

        Assert.Equal(kept ? ava : null, _selector.activeVelkorNPC);
        Assert.Equal(kept, ava.isCharacterActive);
        Assert.Equal(kept ? [ava] : [ava, null], _changes);
        Assert.Equal(kept ? 0 : 1, _scene.AllLines.Count(line => line.Contains("]: Player left Ava</color>")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the ray is cast against every collider, trigger volumes too
    public void A_wall_in_front_keeps_the_active_character_and_clears_the_nearby_one(bool trigger)
    {
        // Ava stands about 25 degrees to the side and 1.88 away, so the first look hits her.
        // Looking straight ahead then meets the wall's face at 1.45, while she is still within the
        // hold angle and distance.
        var ava = Character("Ava", new Vector3(0.8f, 0f, 1.7f));
        var wall = _scene.World.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 1.5f);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 1f, 0.1f);
        box.IsTrigger = trigger;
        wall.SetActive(false);
        Look(25f);
        Assert.Same(ava, _selector.activeVelkorNPC);

        wall.SetActive(true);
        Look(0f);

        Assert.Same(ava, _selector.activeVelkorNPC);
        Assert.Null(_selector.nearbyNPC);
    }

    [Fact]
    public void A_character_in_a_group_conversation_is_never_chosen_by_the_ray()
    {
        // Ava is about 72 degrees off the view, outside the hold cone, yet she stays active
        // because the ray meets Ben. Ben is reported as nearby but does not replace her.
        var ava = Character("Ava", new Vector3(-1.5f, 0f, 0.5f));
        _selector.SetActiveVelkorNPC(ava);
        var ben = Character("Ben", new Vector3(0f, 0f, 1.5f));
        ben.SceneObject.AddComponent<VelkorGroupNPCController>().IsInConversationWithAnotherNPC = true;

        Look(0f);

        Assert.Same(ava, _selector.activeVelkorNPC);
        Assert.Same(ben, _selector.nearbyNPC);
        Assert.Equal([ava], _changes);
    }

    [Fact]
    public void Clearing_the_active_character_forgets_the_last_hit_so_the_ray_picks_it_again()
    {
        var ava = Character("Ava", new Vector3(0f, 0f, 1.9f));
        Look(0f);

        // If the last hit were remembered, the next look would count as the same hit and Ava would
        // not become active again.
        _selector.SetActiveVelkorNPC(null);
        Look(0f);

        Assert.Same(ava, _selector.activeVelkorNPC);
        Assert.Equal([ava, null, ava], _changes);
    }

    [Fact]
    public void Setting_the_active_character_directly_raises_only_real_changes()
    {
        // She is far beyond the ray and no frame is stepped, so the changes come from the direct
        // calls alone; the repeated call adds none.
        var ava = Character("Ava", new Vector3(5f, 0f, 5f));

        _selector.SetActiveVelkorNPC(ava);
        _selector.SetActiveVelkorNPC(ava);
        _selector.SetActiveVelkorNPC(null);

        Assert.Equal([ava, null], _changes);
        Assert.False(ava.isCharacterActive);
    }
}
