using System.Numerics;
using Velkor.Demo.Scene.AR;
using Velkor.Engine;
using Velkor.Scripts.UI.SettingsPanel;
using Velkor.Engine.Input;
using Velkor.Engine.UI;
using Velkor.Scripts;
using Velkor.Scripts.Addons.Player;
using Velkor.Scripts.Demo;
using Velkor.Scripts.UI.Chat;

namespace Velkor.Demo.Scene;


/// <summary>The demo scene, built in code: the room, the characters, the player, the scene-wide services and the UI.</summary>
public sealed class DemoScene
{
    public static readonly Vector3 PlayerStart = new(0f, 0f, 0f);

    public const string PlayerInteractableName = "Player";

    private DemoScene(IReadOnlyList<DemoCharacter> characters, VelkorPlayerMovement player, SettingsPanelWidgets settings,
        DemoStoryNotice? storyNotice, ARSampleParts? arSample = null)
    {
        Characters = characters;
        Player = player;
        Settings = settings;
        StoryNotice = storyNotice;
        ARSample = arSample;
    }

    internal IReadOnlyList<DemoCharacter> Characters { get; }

    public VelkorPlayerMovement Player { get; }

    internal SettingsPanelWidgets Settings { get; }

    /// <summary>The notice that shows the story's section changes; none in the AR sample scene.</summary>
    internal DemoStoryNotice? StoryNotice { get; }

    /// <summary>The AR sample's parts, when this is the AR sample scene.</summary>
    internal ARSampleParts? ARSample { get; }

    /// <summary>The AR sample scene: no characters until they are placed.</summary>
    internal static DemoScene ForARSample(VelkorPlayerMovement player, SettingsPanelWidgets settings, ARSampleParts parts) =>
        new([], player, settings, null, parts);

    /// <summary>Builds the scene into <paramref name="world"/> (inside <see cref="World.LoadScene"/>).</summary>
    public static DemoScene Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var objects = DemoRoom.Build(world);
        var player = DemoPlayer.Build(world, PlayerStart);
        var gazeTarget = player.playerCamera!.Transform;
        var characters = DemoCharacters.Profiles.Select((profile, index) => DemoCharacters.Build(world, profile, index, gazeTarget)).ToArray();
        foreach (var character in characters)
        {
            DemoCharacters.AddMovingParts(character);
        }

        // The player is listed too, so that a character asked to come here can walk up to them.
        DemoRoom.AddInteractablesData(world, objects, characters
            .Select(c => (c.Profile.Name, c.Profile.Bio, c.Object))
            .Append((PlayerInteractableName, "The person talking with you.", player.SceneObject)));

        var settings = AddSceneServices(world, characters);
        DemoConversation.Build(world, characters);
        var hud = DemoHud.Build(world);
        AddWalker(world, hud, characters[DemoCharacters.WalkerIndex]);
        var story = DemoStory.Build(world, characters.Single(c => c.Profile.Name == DemoStory.CharacterName), hud);
        return new DemoScene(characters, player, settings, story);
    }

    /// <summary>
    /// The scene-wide services of a demo scene, with the chat colours of <paramref name="characters"/>; returns the
    /// settings panel's widgets.
    /// </summary>
    internal static SettingsPanelWidgets AddSceneServices(World world, IReadOnlyList<DemoCharacter> characters)
    {
        // Laid out for the default window; other window sizes show the same layout scaled to fit.
        UISystem.Of(world).ReferenceSize = DemoHud.LayoutSize;
        var services = VelkorSceneSetup.AddSceneServices(world, new VelkorSceneOptions
        {
            Notifications = DemoNotifications.Group,
            BindKeys = BindKeys,
            WithSettingsPanel = true,
            WithNoticeView = true,
        });
        services.Root.AddComponent<VelkorDynamicInputSystem>();

        var chat = services.Chat;
        chat.playerTextColor = DemoPalette.PlayerChat;
        chat.characters = characters
            .Select((c, index) => new Character { characterGameObject = c.Npc, characterName = c.Profile.Name, characterTextColor = DemoPalette.ChatColor(index) })
            .ToList();
        return services.SettingsPanel!;
    }

    /// <summary>The demo's keys: WASD or arrows, Shift to run, Space to jump, Esc, Enter, hold T, F1.</summary>
    private static void BindKeys(VelkorInputManager input)
    {
        input.PlayerMovementKeyAction.AddBinding(InputBinding.Wasd).AddBinding(InputBinding.Arrows);
        input.PlayerRunKeyAction.AddBinding(InputBinding.Key(Key.LeftShift)).AddBinding(InputBinding.Key(Key.RightShift));
        input.PlayerJumpKeyAction.AddBinding(InputBinding.Key(Key.Space));
        input.CursorLockKeyAction.AddBinding(InputBinding.Key(Key.Escape));
        input.TextSendKeyAction.AddBinding(InputBinding.Key(Key.Enter));
        input.TalkKeyAction.AddBinding(InputBinding.Key(Key.T));
        input.SettingsKeyAction.AddBinding(InputBinding.Key(Key.F1));
    }

    private static void AddWalker(World world, SceneObject hud, DemoCharacter walker)
    {
        var route = world.CreateObject("Walk Route");
        var points = DemoCharacters.WalkPoints.Select((point, index) =>
        {
            var marker = world.CreateObject($"Walk Point {index + 1}", route);
            marker.Transform.Position = point;
            return marker.Transform;
        }).ToArray();
        DemoHud.AddWalkButton(hud, walker, points);
    }
}
