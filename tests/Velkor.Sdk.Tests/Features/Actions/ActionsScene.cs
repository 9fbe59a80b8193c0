/*
 * Builds the world the action tests run in and lets a test drive it frame by frame. The
 * constructor creates the conversation scene, fills the interactables, then adds the character,
 * whose components are attached in a callback together with the caller's own handler settings.
 * Handler events are written to one list of strings in the order they are raised, and opened
 * addresses go to a recording browser. A test either calls the handler itself and looks at its
 * pending actions, or uses Perform, which hands over a string and steps the scene until the queue
 * is empty.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Animation;
using Velkor.Engine.Application;
using Velkor.Engine.Navigation;
using Velkor.Engine.Physics;
using Velkor.Engine.Rendering;
using Velkor.Scripts;
using Velkor.Scripts.Features.Actions;

namespace Velkor.Sdk.Tests.Features.Actions;

/// <summary>
/// A conversation scene with interactables (a table, an apple, a character named Bob, a name shared by an object and a
/// character, and two objects of one name) and one character "Ava" with an actions handler, an animator with the
/// actions' states, two capsules, a weightless rigid body and a navigation agent. The handler's events are recorded.
/// </summary>
internal sealed class ActionsScene
{
    /// <summary>
    /// Controller builds the clips from these same constants, so a test that computes how long an
    /// animation lasts stays in line with the clip.
    /// </summary>
    public const float CrouchClipSeconds = 1.5f;
    public const float DanceClipSeconds = 2f;

    public ActionsScene(Action<VelkorActionsHandler>? configure = null)
    {
        // Has to come first, because World and Scene both read through Road.
        Road = new ConversationScene();
        var room = World.CreateObject("Room");
        Table = Solid("Table", room, new Vector3(0f, 0.4f, 6f), new Vector3(1.2f, 0.8f, 0.8f));
        Apple = Solid("Apple", room, new Vector3(0.5f, 0f, 1f), new Vector3(0.1f));
        Bob = World.CreateObject("Bob");
        var sharedObject = World.CreateObject("Shared Object");
        var sharedCharacter = World.CreateObject("Shared Character");
        Interactables = World.CreateObject("Interactables").AddComponent<VelkorInteractablesData>();
        // Twin occurs twice here and Shared occurs here and among the characters, so a lookup by
        // name has a tie to settle: "Drop Twin" is expected to yield Second Twin, and "Pick Up
        // Shared" the character.
        Interactables.Objects =
        [
            new() { Name = "Table", Description = "A table.", gameObject = Table },
            new() { Name = "Apple", Description = "A red apple.", gameObject = Apple },
            new() { Name = "Shared", Description = "An object.", gameObject = sharedObject },
            new() { Name = "Twin", Description = "The first twin.", gameObject = World.CreateObject("First Twin") },
            new() { Name = "Twin", Description = "The second twin.", gameObject = World.CreateObject("Second Twin") },
        ];
        Interactables.Characters =
        [
            new() { Name = "Bob", Bio = "A neighbour.", gameObject = Bob },
            new() { Name = "Shared", Bio = "A character.", gameObject = sharedCharacter },
        ];

        var camera = World.CreateObject("Camera");
        camera.Tag = Camera.MainTag;
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(-4f, 1.6f, 0f);

        // The animator is already on the character when the callback runs, so it is only given a
        // controller; the other components are added here. The caller's configure runs last and
        // can therefore replace the handler's settings, such as its action methods.
        Npc = Road.AddCharacter("Ava", "ava", before: character =>
        {
            character.GetComponent<Animator>()!.Controller = Controller();
            character.AddComponent<CapsuleCollider>();
            character.AddComponent<CapsuleCollider>();
            character.AddComponent<CapsuleCollider>();
            character.AddComponent<Rigidbody>().UseGravity = false;
            character.AddComponent<NavMeshAgent>().Speed = 2f;
            var handler = character.AddComponent<VelkorActionsHandler>();
            configure?.Invoke(handler);
        });
        Handler = Npc.GetComponent<VelkorActionsHandler>()!;
        // An entry reads like "ended Jump Ava", with "none" for a missing subject. The exact text
        // matters, since tests count and compare these strings.
        Handler.RegisterForActionEvents((name, subject) => Events.Add($"started {name} {subject?.Name ?? "none"}"),
            (name, subject) => Events.Add($"ended {name} {subject?.Name ?? "none"}"));
        // The property initializers run before the constructor body, so Browser exists by now.
        // With it as launcher, an opened address ends up in a list and no real browser starts.
        World.Services.UrlOpener = new UrlOpener(Browser, World.Log.Warning);
    }

    public ConversationScene Road { get; }

    public World World => Road.World;

    public SdkScene Scene => Road.Scene;

    public VelkorInteractablesData Interactables { get; }

    public SceneObject Table { get; }

    public SceneObject Apple { get; }

    public SceneObject Bob { get; }

    public VelkorNPC Npc { get; }

    public VelkorActionsHandler Handler { get; }

    public SceneObject Character => Npc.SceneObject;

    public Animator Animator => Character.GetComponent<Animator>()!;

    public List<string> Events { get; } = [];

    public RecordingBrowser Browser { get; } = new();

    /// <summary>Hands the string over as a receive loop does and steps until every queued action has run.</summary>
    public void Perform(string actions, float dt = SdkScene.Frame)
    {
        // The string only waits in the handler's response list until a frame parses it. The single
        // step that follows is what fills the queue; without it PendingActions could still be
        // empty and StepUntil would stop before anything had run.
        Handler.AddActionResponse(actions);
        Scene.Step(1, dt);
        Scene.StepUntil(() => Handler.PendingActions.Count == 0, dt: dt);
    }

    public string StateName => Animator.GetCurrentStateInfo(0).Name;

    /// <summary>
    /// Each state bears the name of its clip, and "Empty" alone has no clip.
    /// </summary>
    private static AnimatorController Controller()
    {
        var controller = new AnimatorController();
        foreach (var (name, seconds) in new[]
                 {
                     ("Idle", 2f), ("Dance", DanceClipSeconds), ("Crouch", CrouchClipSeconds), ("Walking", 1f), ("Picking Up", 2f),
                 })
        {
            controller.AddState(name, new AnimationClip(name, seconds));
        }

        controller.AddState("Empty");
        return controller;
    }

    /// <summary>
    /// The mesh gives the object real bounds: the table is 1.2 wide, 0.8 high and 0.8 deep, and
    /// with its centre at height 0.4 it stands on the ground plane.
    /// </summary>
    private SceneObject Solid(string name, SceneObject parent, Vector3 position, Vector3 size)
    {
        var solid = World.CreateObject(name, parent);
        solid.Transform.Position = position;
        solid.AddComponent<MeshRenderer>().Mesh = PrimitiveMeshes.Box(name, size);
        return solid;
    }
}

/// <summary>A browser that records the addresses it was asked to open.</summary>
internal sealed class RecordingBrowser : IUrlLauncher
{
    public List<Uri> Opened { get; } = [];

    public void Launch(Uri url) => Opened.Add(url);
}
