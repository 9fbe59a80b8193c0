/*
 * Gives engine tests a World whose log is captured, and recorder behaviours that turn lifecycle
 * steps into text. A test adds recorders, calls Step, and compares Journal with the expected
 * order. A recorder finds its list through the static JournalFor table, keyed by its World, so
 * scenes do not share entries.
 */
using Velkor.Engine.Logging;

namespace Velkor.Engine.Tests;

/// <summary>An engine with a capturing log, and the journal that recording behaviours write to.</summary>
internal sealed class TestScene
{
    public const float Frame = 1f / 60f;

    public TestScene()
    {
        World = new World(LogSink);
        // The entry must exist before a component is added, or the first notes would be lost. The
        // table holds its keys weakly, so it does not keep finished worlds alive.
        JournalFor.Add(World, Journal);
    }

    public CapturingLogSink LogSink { get; } = new();

    public World World { get; }

    public List<string> Journal { get; } = [];

    public IReadOnlyList<string> Errors => LogSink.Messages(LogSeverity.Error);

    public T Add<T>(string objectName, SceneObject? parent = null) where T : Component, new()
    {
        var sceneObject = World.CreateObject(objectName, parent);
        return Add<T>(sceneObject);
    }

    public static T Add<T>(SceneObject sceneObject) where T : Component, new() => sceneObject.AddComponent<T>();

    public void Step(int frames = 1, float dt = Frame)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Step(dt);
        }
    }

    /// <summary>Which journal the recording behaviours of an engine write to (the creation step needs it at once).</summary>
    public static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, List<string>> JournalFor = new();
}

/// <summary>Writes "object.Step" to the scene's journal for every step it gets.</summary>
internal class Recorder : Behaviour
{
    /// <summary>
    /// Writes entries such as "Row.Create". In a world without a registered journal it does
    /// nothing, so a recorder there fails silently.
    /// </summary>
    protected void Note(string step)
    {
        if (TestScene.JournalFor.TryGetValue(World, out var journal))
        {
            journal.Add($"{Name}.{step}");
        }
    }

    protected internal override void OnCreate() => Note("Create");

    protected internal override void OnEnable() => Note("Enable");

    protected internal override void OnStart() => Note("Start");

    protected internal override void OnFixedUpdate() => Note("Fixed");

    protected internal override void OnUpdate() => Note("Update");

    protected internal override void OnLateUpdate() => Note("Late");

    protected internal override void OnDisable() => Note("Disable");

    protected internal override void OnDestroy() => Note("Destroy");

    protected internal override void OnApplicationQuit() => Note("Quit");
}

/// <summary>
/// The recorder subclasses differ only in execution order. Entries carry the object's name and not
/// the type, so tests comparing orders need distinct object names.
/// </summary>
[ExecutionOrder(-110)]
internal sealed class EarliestRecorder : Recorder;

[ExecutionOrder(-101)]
internal sealed class EarlyRecorder : Recorder;

[ExecutionOrder(-100)]
internal sealed class LateRecorder : Recorder;

internal sealed class DefaultRecorder : Recorder;
