namespace Velkor.Engine;

/// <summary>
/// A part of a scene object, driven by the engine. Steps: <see cref="OnCreate"/> (once, when its object is first active),
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> (whenever it starts or stops taking part in the scene),
/// <see cref="OnDestroy"/> (once, at the end of the frame it was destroyed in) and <see cref="OnApplicationQuit"/>.
/// Per-frame steps live on <see cref="Behaviour"/>. An exception thrown by a step is logged and the frame goes on.
/// </summary>
public abstract class Component : ISceneEntity
{
    private SceneObject? _owner;

    protected Component()
    {
        TypeInfo = ComponentTypeInfo.For(GetType());
    }

    /// <summary>The object this component sits on.</summary>
    public SceneObject SceneObject =>
        _owner ?? throw new InvalidOperationException(
            $"{GetType().Name} is not on a scene object; create components with SceneObject.AddComponent.");

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    public EngineTime Time => SceneObject.World.Time;

    public string Name => SceneObject.Name;

    /// <summary>True once this component or its object was destroyed (see <see cref="ISceneEntity"/>).</summary>
    public bool IsDestroyed => DestroyRequested || (_owner?.IsDestroyed ?? false);

    /// <summary>Enabled and on an object that is active in the hierarchy, with its enable step run.</summary>
    public bool IsActiveAndEnabled => IsRunning;

    internal ComponentTypeInfo TypeInfo { get; }

    internal bool HasOwner => _owner is not null;

    internal long Sequence { get; private set; }

    internal bool IsCreated { get; set; }

    internal bool IsRunning { get; set; }

    internal bool DestroyRequested { get; private set; }

    internal bool IsFinished { get; set; }

    internal virtual bool EnabledSelf => true;

    /// <summary>Destroys this component at the end of the frame: its disable step, then its destruction step.</summary>
    public virtual void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        DestroyRequested = true;
        World.Lifecycle.QueueDestroy(this);
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class =>
        SceneObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInParent<T>(includeInactive);

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";

    internal void Attach(SceneObject owner, long sequence)
    {
        _owner = owner;
        Sequence = sequence;
    }

    internal static int CompareOrder(Component a, Component b)
    {
        int byOrder = a.TypeInfo.Order.CompareTo(b.TypeInfo.Order);
        return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>Runs one engine step, logging anything it throws so the frame goes on.</summary>
    internal void Run(ComponentStep step)
    {
        try
        {
            switch (step)
            {
                case ComponentStep.Create: OnCreate(); break;
                case ComponentStep.Enable: OnEnable(); break;
                case ComponentStep.Disable: OnDisable(); break;
                case ComponentStep.Destroy: OnDestroy(); break;
                case ComponentStep.ApplicationQuit: OnApplicationQuit(); break;
                default: RunBehaviourStep(step); break;
            }
        }
        catch (Exception exception)
        {
            LogStepFailure(step, exception);
        }
    }

    internal void LogStepFailure(ComponentStep step, Exception exception) =>
        World.Log.Exception(exception, $"{GetType().Name}.On{step} failed on \"{_owner?.Name}\"");

    private protected virtual void RunBehaviourStep(ComponentStep step)
    {
    }

    /// <summary>Once, when the object is first active in the hierarchy (at once when added to an active object).</summary>
    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Once, when <see cref="World.Quit"/> runs, for every component that has been created and is not destroyed.</summary>
    protected internal virtual void OnApplicationQuit()
    {
    }
}

internal enum ComponentStep
{
    Create,
    Enable,
    Start,
    FixedUpdate,
    Update,
    LateUpdate,
    Disable,
    Destroy,
    ApplicationQuit,
}
