/*
 * Checks how VelkorCharacterSpawner places characters in an ARPlacementScene, by touching a
 * detected plane or by finding a tracked image. A touch passes through spawn mode, the UI check
 * and a plane raycast before a copy of the template appears, and a successful one switches spawn
 * mode off. Images spawn regardless of that mode, but both ways share a limit of five. Tests
 * observe the copies, the log lines, the toggle and the plane manager, and each builds its own
 * scene whose floor is already detected.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.AR;
using Velkor.Engine.MathUtil;

namespace Velkor.Sdk.Tests.VelkorAR;

public sealed class VelkorCharacterSpawnerTests
{
    /// <summary>
    /// Compared with whole log lines, so the markup and the inner spaces must match exactly.
    /// </summary>
    private const string Spawned = "<color=green> Character Spawned! </color>";
    private const string NotSpawned = "<color=red> Character Did Not Spawn! </color>";

    // Upright at the far side of the floor, facing the device.
    private static readonly Quaternion FacingDevice = Rotations.FromEuler(-90f, 0f, 0f);

    [Fact]
    public void A_touch_on_a_plane_places_an_active_copy_there_with_the_template_rotation_and_turns_spawn_mode_off()
    {
        var scene = new ARPlacementScene();
        var spawns = 0;
        scene.Spawner.OnCharacterSpawned += () => spawns++;

        // FloorPoint projects the floor offset to a screen point, and the spawner's raycast leads
        // back to the floor at (0.5, 0, 2.5). The round trip in floats is why the position is
        // compared with a tolerance.
        scene.Touch(scene.FloorPoint(0.5f, -0.5f));

        var character = Assert.Single(scene.Spawned);
        Assert.True(character.ActiveInHierarchy);
        Assert.True(Vector3.Distance(ARPlacementScene.FloorCenter + new Vector3(0.5f, 0f, -0.5f), character.Transform.Position) < 1e-3f);
        Assert.Equal(scene.Template.Transform.Rotation, character.Transform.Rotation);
        Assert.Equal([Spawned], scene.NormalLines);
        Assert.Equal(1, spawns);
        Assert.False(scene.Template.ActiveSelf);

        // The toggle shows off; spawn mode, plane display and detection are off.
        Assert.False(scene.Toggle.IsOn);
        Assert.False(scene.Spawner._isSpawnModeActive);
        Assert.False(scene.Planes.Enabled);
        Assert.All(scene.Planes.Trackables, plane => Assert.False(plane.SceneObject.ActiveSelf));
    }

    [Fact]
    public void After_a_spawn_a_second_touch_places_nothing_until_the_user_switches_the_toggle_on()
    {
        var scene = new ARPlacementScene();
        scene.Touch(scene.FloorPoint(0f, 0f));
        scene.Touch(scene.FloorPoint(1f, 0f));
        Assert.Single(scene.Spawned);
        // Still one line: with spawn mode off a touch is ignored, not reported as a failed spawn.
        Assert.Single(scene.NormalLines);

        // A real click also tests the link from the toggle through its handler to the spawner,
        // which calling SetSpawnMode would bypass.
        scene.ClickToggle();
        Assert.True(scene.Toggle.IsOn);
        Assert.True(scene.Spawner._isSpawnModeActive);
        Assert.True(scene.Planes.Enabled);
        Assert.All(scene.Planes.Trackables, plane => Assert.True(plane.SceneObject.ActiveSelf));
        scene.Touch(scene.FloorPoint(1f, 0f));
        Assert.Equal(2, scene.Spawned.Length);
    }

    [Fact]
    public void A_touch_over_the_UI_places_nothing_and_writes_nothing()
    {
        var scene = new ARPlacementScene();
        // Proves that a ray through the toggle does hit the plane. Without this, a touch that
        // simply missed the floor could pass for one blocked by the UI.
        Assert.True(scene.Raycasts.Raycast(ARPlacementScene.ToggleCenter, []), "The toggle does not cover the floor's plane on screen.");
        scene.Touch(ARPlacementScene.ToggleCenter);
        Assert.Empty(scene.Spawned);
        Assert.Empty(scene.NormalLines);
    }

    [Fact]
    public void Without_an_event_system_a_touch_is_never_over_the_UI()
    {
        // The canvas and toggle are still there; only the event system is gone, so the same touch
        // now reaches the floor.
        var scene = new ARPlacementScene(withEventSystem: false);
        scene.Touch(ARPlacementScene.ToggleCenter);
        Assert.Single(scene.Spawned);
    }

    [Fact]
    public void A_touch_that_hits_no_plane_writes_the_red_line_and_changes_no_count()
    {
        var scene = new ARPlacementScene();
        // The floor is centred at z = 3 and 6 deep, so it ends at z = 6; this point lies at 6.5.
        // The second touch is near the top edge of the screen, above the floor.
        scene.Touch(scene.FloorPoint(0f, 3.5f));
        scene.Touch(new Vector2(640f, 715f));

        Assert.Empty(scene.Spawned);
        Assert.Equal([NotSpawned, NotSpawned], scene.NormalLines);
        Assert.Equal(0, scene.Spawner.SpawnedCharacterCount);
        Assert.True(scene.Spawner._isSpawnModeActive);
    }

    [Fact]
    public void The_fifth_character_switches_planes_off_for_good_and_a_sixth_touch_is_ignored_silently()
    {
        var scene = new ARPlacementScene();
        for (int i = 0; i < 5; i++)
        {
            // Each spawn switches the mode off, so it must be switched on again before every
            // touch. The touches run from x = -1.5 to 1.5, well inside the floor's edges at -3 and
            // 3.
            scene.Spawner.SetSpawnMode(true);
            scene.Touch(scene.FloorPoint(-1.5f + i * 0.75f, 0f));
        }

        Assert.Equal(5, scene.Spawned.Length);
        Assert.True(scene.Spawner.IsMaxCharacterCountReached);
        Assert.False(scene.Planes.Enabled);

        // Asking for spawn mode again shows that the limit itself stops the sixth touch, not the
        // mode left off by the fifth. The line count is taken afterwards, to catch any message
        // from the touch alone.
        scene.Spawner.SetSpawnMode(true);
        var lines = scene.NormalLines.Count;
        scene.Touch(scene.FloorPoint(0f, 1f));
        Assert.Equal(5, scene.Spawned.Length);
        Assert.Equal(lines, scene.NormalLines.Count);
        Assert.Null(scene.Spawner.SpawnCharacter());
    }

    [Fact]
    public void Each_newly_tracked_image_spawns_one_character_that_follows_it_whatever_the_spawn_mode()
    {
        var scene = new ARPlacementScene();
        scene.Spawner.SetSpawnMode(false);
        var picture = scene.Environment.AddImage("Poster", new Vector3(0f, 1f, 4f), FacingDevice);

        // Found, then updated in every later frame: one character only.
        scene.Run(2f);

        var character = Assert.Single(scene.Spawned);
        var image = scene.Images!.Trackables.Single();
        Assert.Same(image.SceneObject, character.Parent);
        // The character becomes a child of the image's object but keeps the template's world
        // position, not the picture's. Moving the picture by 0.5 then carries it from x = 5 to
        // 5.5.
        Assert.Equal(ARPlacementScene.TemplatePosition, character.Transform.Position);
        picture.Position += new Vector3(0.5f, 0f, 0f);
        scene.Run(0.1f);
        Assert.True(Vector3.Distance(ARPlacementScene.TemplatePosition + new Vector3(0.5f, 0f, 0f), character.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Five_images_found_together_spawn_five_characters_and_one_found_after_them_gets_none()
    {
        var scene = new ARPlacementScene();
        for (int i = 0; i < 5; i++)
        {
            // All five share one reference image, so each picture must be tracked as an instance
            // of its own, at x = -1 to 1 in steps of 0.5.
            scene.Environment.AddImage("Poster", new Vector3(-1f + i * 0.5f, 1f, 4f), FacingDevice);
        }

        scene.Run(1f);
        Assert.Equal(5, scene.Spawned.Length);
        Assert.False(scene.Planes.Enabled);
        Assert.All(scene.Images!.Trackables, image => Assert.Equal(1, image.SceneObject.ChildCount));

        scene.Environment.AddImage("Poster", new Vector3(0f, 0.3f, 4f), FacingDevice);
        scene.Run(1f);
        // The sixth image is tracked like the others, so its missing child comes from the limit
        // and not from a failed detection. It is read as the last trackable, the one added latest.
        Assert.Equal(6, scene.Images.Trackables.Count);
        Assert.Equal(0, scene.Images.Trackables[^1].SceneObject.ChildCount);
        Assert.Equal(5, scene.Spawned.Length);
    }

    [Fact]
    public void Without_a_template_a_touch_on_a_plane_places_nothing_and_says_what_to_set()
    {
        var scene = new ARPlacementScene();
        // Cleared after the scene has run, so the spawner meets the missing template only when the
        // touch tries to spawn.
        scene.Spawner._characterPrefab = null;

        scene.Touch(scene.FloorPoint(0f, 0f));

        Assert.Empty(scene.Spawned);
        Assert.Equal([NotSpawned], scene.NormalLines);
        Assert.Contains(scene.Log.Messages(Velkor.Engine.Logging.LogSeverity.Error), line => line.Contains("set _characterPrefab"));
        Assert.Equal(0, scene.Spawner.SpawnedCharacterCount);
        // A failed spawn leaves the mode on, so the user can try again without using the toggle.
        Assert.True(scene.Toggle.IsOn);
    }

    [Fact]
    public void Without_a_tracked_image_manager_touch_placement_still_works()
    {
        var scene = new ARPlacementScene(withTrackedImages: false);
        scene.Touch(scene.FloorPoint(0f, 0f));
        Assert.Single(scene.Spawned);
    }

    [Fact]
    public void A_disabled_spawner_ignores_touches_and_images()
    {
        var scene = new ARPlacementScene();
        // Must come before the image is added, or the image could spawn a character first.
        scene.Spawner.Enabled = false;
        scene.Environment.AddImage("Poster", new Vector3(0f, 1f, 4f), FacingDevice);
        scene.Touch(scene.FloorPoint(0f, 0f));
        // One second is enough for images to be found, as the five-image test shows, so an empty
        // result does not come from stopping too early.
        scene.Run(1f);
        Assert.Empty(scene.Spawned);
        Assert.Empty(scene.NormalLines);
    }
}
