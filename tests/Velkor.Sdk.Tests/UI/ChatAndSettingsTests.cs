/*
 * Runs the chat handler, the settings store and the crosshair together in a road scene. Each test
 * builds its own RoadScene; state that must exist before the components come up, such as a saved
 * style or the crosshair's objects, goes in through the beforeComponents callback. The tests then
 * act through the handler, the store or the crosshair and read back views, settings keys, log
 * lines or object positions.
 */
using System.Numerics;
using Velkor.Engine.Logging;
using Velkor.Engine.Physics;
using Velkor.Engine.Rendering;
using Velkor.Scripts.Features.Actions;
using Velkor.Scripts.UI.Chat;
using Velkor.Scripts.UI.Crosshair;
using Velkor.Scripts.UI.SettingsPanel;

namespace Velkor.Sdk.Tests.UI;

[Collection(SdkCollection.Name)]
public sealed class ChatAndSettingsTests
{
    [Fact]
    public void A_first_run_loads_the_defaults_and_a_save_writes_all_four_keys()
    {
        var road = new RoadScene();
        var store = road.Store;
        Assert.Equal((0, "Player", VelkorChatUIHandler.UIType.ChatBox, true),
            (store.SelectedMicrophoneDeviceNumber, store.PlayerName, store.UIType, store.NotificationSystemActiveStatus));

        store.NotificationSystemActiveStatus = false;
        road.Chat.SetUIType(VelkorChatUIHandler.UIType.Subtitle);
        store.SaveValues();

        // Reading with -1 as the fallback tells a missing key from a stored zero: the switched-off
        // notifications are saved as 0 and Subtitle as 2.
        var settings = road.Engine.Services.Settings;
        Assert.Equal((0, "Player", 2, 0), (settings.GetInt("SelectedMicrophoneDeviceNumber", -1), settings.GetString("PlayerName"),
            settings.GetInt("UIType", -1), settings.GetInt("NotificationSystemActiveStatus", -1)));
    }

    [Fact]
    public void The_saved_style_becomes_the_current_view_and_is_shown()
    {
        // The style is written before the components exist, since it is read while they come up; 1
        // stands for QuestionAnswer.
        var road = new RoadScene(beforeComponents: scene => scene.Engine.Services.Settings.SetInt("UIType", 1));

        Assert.Same(road.Chat.GetChatUIByUIType(VelkorChatUIHandler.UIType.QuestionAnswer), road.Chat.GetCurrentUI());
        Assert.True(road.ChatView.IsActive);
    }

    [Fact]
    public void Character_lines_go_out_in_the_characters_name_and_unknown_names_are_refused()
    {
        var road = new RoadScene();
        var ava = road.AddCharacter("Ava", "ava");

        road.Chat.SendCharacterText("Ava", "Hello");
        road.Chat.SendCharacterText("Nobody", "Hello");

        Assert.Equal(["Ava: Hello"], road.ChatView.Lines);
        Assert.Contains("No character found named Nobody", road.Scene.Lines(LogSeverity.Error));
        Assert.Same(ava, Assert.Single(road.Chat.characters).characterGameObject);
    }

    [Fact]
    public void The_character_list_drops_destroyed_characters_and_follows_renames()
    {
        var road = new RoadScene();
        var ava = road.AddCharacter("Ava", "ava");
        var ben = road.AddCharacter("Ben", "ben");
        ava.characterName = "Ava Prime";

        // Destroy is followed by a frame and then by the refresh, which drops Ben's entry and
        // takes Ava's new name from her component.
        ben.SceneObject.Destroy();
        road.Scene.Step();
        road.Chat.UpdateCharacterList();

        Assert.Equal(["Ava Prime"], road.Chat.characters.Select(c => c.characterName));
    }

    [Theory]
    [InlineData("crate", "None")] // a child of a listed object does not count
    [InlineData("shared", "Ava")] // a character's name wins over an object's
    [InlineData("sky", "None")]
    public void The_crosshair_names_the_listed_object_hit_at_the_view_centre(string target, string expected)
    {
        var road = new RoadScene(beforeComponents: scene =>
        {
            var camera = scene.Engine.CreateObject("Main Camera");
            camera.Tag = Camera.MainTag;
            camera.AddComponent<Camera>();
            var crate = scene.Engine.CreateObject("Crate");
            var lid = scene.Engine.CreateObject("Lid", crate);
            var shared = scene.Engine.CreateObject("Shared");
            var marker = scene.Engine.CreateObject("Marker");
            var data = scene.Engine.CreateObject("Interactables").AddComponent<VelkorInteractablesData>();
            // The shared object is listed as Barrel and as Ava, which sets up the clash of names.
            // In the crate case the collider sits on the child Lid, so the object hit is in
            // neither list.
            data.Objects = [new() { Name = "Crate", gameObject = crate }, new() { Name = "Barrel", gameObject = shared }];
            data.Characters = [new() { Name = "Ava", gameObject = shared }];
            data.DynamicMoveTargetIndicator = marker.Transform;
            (target switch { "crate" => lid, "shared" => shared, _ => null })?.AddComponent<SphereCollider>();
            if (target != "sky")
            {
                (target == "crate" ? lid : shared).Transform.Position = new Vector3(0, 0, 3);
            }
        });

        Assert.Equal(expected, road.Crosshair.FindPlayerReferenceObject());
        var marker = road.Engine.Objects.Single(o => o.Name == "Marker");
        // The marker moves to the hit point even when the name is None: the sphere centred at Z 3
        // is met at 2.5, half a unit before its centre. With nothing hit, the marker stays at 0.
        Assert.Equal(target == "sky" ? 0f : 2.5f, marker.Transform.Position.Z, 3);
    }
}
