using System.Diagnostics.CodeAnalysis;
using Velkor.Engine.Logging;
using Velkor.Engine.Routines;

namespace Velkor.Engine;

/// <summary>
/// One world: one scene of objects, its time, its main-thread context, its systems and logs. Nothing is shared
/// between worlds, so any number can run side by side. Everything except <see cref="Post"/>, <see cref="Delay"/>,
/// <see cref="Log"/> and <see cref="IsMainThread"/> is for the main thread, the thread that calls <see cref="Step"/>.
/// </summary>
public sealed class World
{
    private static readonly AsyncLocal<World?> CurrentInFlow = new();

    private readonly List<IEngineSystem> _systems = [];
    private int _mainThreadId;
    private double _fixedAccumulator;
    private bool _inStep;

    /// <summary>Makes an engine that logs to <paramref name="sinks"/>, or to the console when none are given.</summary>
    public World(params ILogSink[] sinks)
    {
        _mainThreadId = Environment.CurrentManagedThreadId;
        Log = new EngineLog(sinks.Length > 0 ? sinks : [new ConsoleLogSink()]);
        MainThreadContext = new MainThreadContext(this);
        Lifecycle = new Lifecycle(this);
        Schedule = new StepSchedule();
        Routines = new RoutineScheduler(Time);
        Timers = new TimerScheduler(Time);
        Delays = new DelayScheduler(Time);
        Services = new EngineServices(Log);
    }

    /// <summary>
    /// The world that the calling code runs in: the one whose frame, scene build, component step or quit last ran in
    /// this flow, or that was last made current here with <see cref="MakeCurrent"/>. The value flows into tasks and
    /// awaits started from there, so a worker thread started by a component sees its world. Class-level lookups keep
    /// their per-world state by it.
    /// </summary>
    /// <exception cref="InvalidOperationException">
    /// No world is current in this flow (a thread no world started, or code after an asynchronous set-up whose world
    /// did not flow back): another world is never taken in its place.
    /// </exception>
    public static World Current => CurrentInFlow.Value ?? throw new InvalidOperationException(
        "No world is current here: run this code from a step of a world (or a task one started), or call " +
        "world.MakeCurrent() in this flow first.");

    /// <summary>The world of <see cref="Current"/>, or false when this flow has none (for code that must never fail).</summary>
    public static bool TryGetCurrent([NotNullWhen(true)] out World? world)
    {
        world = CurrentInFlow.Value;
        return world is not null;
    }

    public EngineTime Time { get; } = new();

    public EngineLog Log { get; }

    public MainThreadContext MainThreadContext { get; }

    /// <summary>Resources, settings store, browser, reachability, permissions and random ranges.</summary>
    public EngineServices Services { get; }

    /// <summary>True on the thread that last called <see cref="Step"/> (before the first frame: the thread that made the engine).</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == Volatile.Read(ref _mainThreadId);

    /// <summary>True once <see cref="Quit"/> has run.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Every object of the scene that has not been removed yet, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => Lifecycle.Objects;

    internal Lifecycle Lifecycle { get; }

    internal StepSchedule Schedule { get; }

    internal RoutineScheduler Routines { get; }

    internal TimerScheduler Timers { get; }

    internal DelayScheduler Delays { get; }

    /// <summary>Makes an active object with a transform, at the root or under <paramref name="parent"/>.</summary>
    /// <exception cref="ArgumentException">The parent is destroyed or belongs to another engine.</exception>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (parent is not null && (parent.World != this || parent.IsDestroyed))
        {
            throw new ArgumentException($"The parent \"{parent.Name}\" is destroyed or belongs to another engine.", nameof(parent));
        }

        return Lifecycle.CreateObject(name, parent);
    }

    /// <summary>
    /// Copies <paramref name="template"/> with everything under it, placed under <paramref name="parent"/> (or at the
    /// root) with the template's local pose, names, tags and active flags. Component fields are copied memberwise;
    /// references into the template tree point into the copy (see the remarks). The copies' components then get
    /// their creation and enable steps like new ones, in priority order.
    /// </summary>
    /// <remarks>
    /// Fields holding objects, transforms or components of the template tree, and such items of arrays and
    /// <see cref="List{T}"/>, point at their copies; references outside stay as they are. Arrays and lists are copied,
    /// never shared. Delegate and event fields and read-only fields keep what the new component's constructor made.
    /// Other reference-typed fields are shared with the template.
    /// </remarks>
    /// <exception cref="ArgumentException">The template is destroyed or belongs to another engine.</exception>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new ArgumentException($"The template \"{template.Name}\" is destroyed.", nameof(template));
        }

        if (template.World != this)
        {
            throw new ArgumentException($"The template \"{template.Name}\" belongs to another engine.", nameof(template));
        }

        return TemplateCopier.Copy(this, template, parent);
    }

    /// <summary>
    /// The first live component of type <typeparamref name="T"/> in the scene, in object creation order. Without
    /// <paramref name="includeInactive"/>, only objects active in the hierarchy are searched.
    /// </summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var sceneObject in Lifecycle.Objects)
        {
            if (!sceneObject.IsDestroyed && (includeInactive || sceneObject.ActiveInHierarchy) &&
                sceneObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> in the scene (see <see cref="FindFirst{T}"/>).</summary>
    public T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var sceneObject in Lifecycle.Objects)
        {
            if (includeInactive || sceneObject.ActiveInHierarchy)
            {
                sceneObject.CollectOwn(found);
            }
        }

        return [.. found];
    }

    /// <summary>
    /// Replaces the scene: every object whose root is not <see cref="SceneObject.Persistent"/> is destroyed (at once
    /// between frames, at the end of the frame inside one), then <paramref name="build"/> makes the new objects. The
    /// creation and enable steps of everything built run after <paramref name="build"/> returns, in priority order.
    /// </summary>
    public void LoadScene(Action<World> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        foreach (var sceneObject in Lifecycle.Objects)
        {
            if (sceneObject.Parent is null && !sceneObject.Persistent)
            {
                sceneObject.Destroy();
            }
        }

        if (!_inStep)
        {
            Lifecycle.RunDestruction();
        }

        Lifecycle.BeginBuild();
        try
        {
            using var scope = EnterMainThread();
            build(this);
        }
        finally
        {
            Lifecycle.EndBuild();
        }
    }

    /// <summary>
    /// Runs exactly one frame of <paramref name="deltaSeconds"/>: input poll; fixed steps (one per
    /// <see cref="EngineTime.FixedDeltaTime"/> of accumulated time, each followed by the systems' after-fixed-step);
    /// start steps; per-frame steps; work posted to the main thread (with due delays); routines; repeating timers;
    /// after-frame steps; animation; the look-at pass; drawing; destruction of what was destroyed.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The frame time is negative or not finite.</exception>
    /// <exception cref="InvalidOperationException">Called from inside a frame.</exception>
    public void Step(float deltaSeconds)
    {
        if (!(deltaSeconds >= 0f) || float.IsInfinity(deltaSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "A frame lasts zero or more seconds.");
        }

        if (_inStep)
        {
            throw new InvalidOperationException("Step was called from inside a frame; a frame cannot run another.");
        }

        _inStep = true;
        Volatile.Write(ref _mainThreadId, Environment.CurrentManagedThreadId);
        using var scope = EnterMainThread();
        try
        {
            Time.BeginFrame(deltaSeconds);
            RunSystems(SystemHook.PollInput);
            RunFixedSteps();
            Lifecycle.RunStarts();
            Schedule.RunUpdate();
            Delays.CompleteDue();
            MainThreadContext.RunPending();
            Routines.Tick();
            Timers.Tick();
            Schedule.RunLateUpdate();
            RunSystems(SystemHook.Animate);
            RunSystems(SystemHook.LookAtPass);
            RunSystems(SystemHook.Draw);
            Lifecycle.RunDestruction();
        }
        finally
        {
            Time.InFixedStep = false;
            _inStep = false;
        }
    }

    /// <summary>Queues <paramref name="action"/> to run on the main thread in the next continuation phase; any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        MainThreadContext.Post(static state => ((Action)state!)(), action);
    }

    /// <summary>
    /// A task that completes once <paramref name="seconds"/> of engine (scaled) time have passed, in the continuation
    /// phase of that frame; cancelled when <paramref name="cancellationToken"/> is. Any thread.
    /// </summary>
    [SuppressMessage("Style", "VSTHRD200:Use \"Async\" suffix for async methods",
        Justification = "Named after Task.Delay, its counterpart in engine time.")]
    public Task Delay(float seconds, CancellationToken cancellationToken = default) => Delays.Delay(seconds, cancellationToken);

    /// <summary>Registers a system; its hooks run after those of systems registered before it.</summary>
    public T AddSystem<T>(T system) where T : class, IEngineSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        if (_systems.Contains(system))
        {
            throw new InvalidOperationException($"{system.GetType().Name} is already registered.");
        }

        _systems.Add(system);
        return system;
    }

    /// <summary>The first registered system of type <typeparamref name="T"/>, or none.</summary>
    public T? GetSystem<T>() where T : class
    {
        foreach (var system in _systems)
        {
            if (system is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>
    /// Runs the application-quit step of every created, live component once (in priority order), then the systems'
    /// quit hooks. Later calls do nothing.
    /// </summary>
    public void Quit()
    {
        if (HasQuit)
        {
            return;
        }

        HasQuit = true;
        using var scope = EnterMainThread();
        foreach (var component in Lifecycle.LiveComponents())
        {
            component.Run(ComponentStep.ApplicationQuit);
        }

        RunSystems(SystemHook.ApplicationQuit);
    }

    /// <summary>Makes this <see cref="Current"/> for the calling flow (hosts and tests, before the first frame).</summary>
    public void MakeCurrent()
    {
        // Setting an unchanged value allocates nothing, so steady frames stay free of garbage.
        if (CurrentInFlow.Value != this)
        {
            CurrentInFlow.Value = this;
        }
    }

    /// <summary>Installs the main-thread context until disposed and makes this world <see cref="Current"/>.</summary>
    internal MainThreadContext.Scope EnterMainThread()
    {
        MakeCurrent();
        return MainThreadContext.Enter();
    }

    private void RunFixedSteps()
    {
        double step = Time.FixedDeltaTime;
        _fixedAccumulator += Time.DeltaTime;
        while (_fixedAccumulator + EngineTime.Tolerance >= step)
        {
            _fixedAccumulator -= step;
            Time.InFixedStep = true;
            Schedule.RunFixedUpdate();
            RunSystems(SystemHook.AfterFixedStep);
            Time.InFixedStep = false;
        }
    }

    private void RunSystems(SystemHook hook)
    {
        var systems = _systems;
        for (int i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            try
            {
                switch (hook)
                {
                    case SystemHook.PollInput: system.PollInput(); break;
                    case SystemHook.AfterFixedStep: system.AfterFixedStep(); break;
                    case SystemHook.Animate: system.Animate(); break;
                    case SystemHook.LookAtPass: system.LookAtPass(); break;
                    case SystemHook.Draw: system.Draw(); break;
                    case SystemHook.ApplicationQuit: system.ApplicationQuit(); break;
                }
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"{system.GetType().Name}.{hook} failed");
            }
        }
    }

    private enum SystemHook
    {
        PollInput,
        AfterFixedStep,
        Animate,
        LookAtPass,
        Draw,
        ApplicationQuit,
    }
}
