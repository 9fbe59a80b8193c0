/*
 * Carries scene objects and their components through the create, enable, start, disable and
 * destroy steps. Adding a component, changing an active flag or parent, and ending a build all
 * lead to Refresh, which compares the component's flags with its owner's state and runs only the
 * steps that are due. Start and destruction are queued instead, until RunStarts and RunDestruction
 * empty their queues. Flags change before the step they stand for runs, because a step may call
 * back into this class. Between BeginBuild and the matching EndBuild, Refresh does nothing.
 */
namespace Velkor.Engine;

/// <summary>
/// The engine's bookkeeping of objects and component steps: creation, enable and disable on changes, the start queue,
/// deferred destruction and deferred creation while a scene is being built.
/// </summary>
internal sealed class Lifecycle(World world)
{
    /// <summary>
    /// List.Sort is not stable, so components of equal priority keep a fixed order only as far as
    /// this comparison separates them.
    /// </summary>
    private static readonly Comparison<Component> ByOrder = Component.CompareOrder;

    private readonly List<SceneObject> _objects = [];
    private readonly List<Behaviour> _startQueue = [];
    private readonly List<Behaviour> _starting = [];
    private readonly List<ISceneEntity> _destroyQueue = [];
    private readonly List<ISceneEntity> _destroying = [];
    /// <summary>
    /// Types whose AddComponent call is still under way; it turns a circular requirement into an
    /// exception instead of endless recursion.
    /// </summary>
    private readonly HashSet<Type> _addingTypes = [];
    private long _sequence;
    private int _buildDepth;

    public IReadOnlyList<SceneObject> Objects => _objects;

    public long NextSequence() => ++_sequence;

    public SceneObject CreateObject(string name, SceneObject? parent)
    {
        var created = new SceneObject(world, name);
        _objects.Add(created);
        if (parent is not null)
        {
            // The object is in the list already, because SetParent refreshes activation and may
            // run steps. Its local pose is kept, so it is placed relative to the parent.
            created.SetParent(parent, keepWorldPose: false);
        }

        return created;
    }

    public Component AddComponent(SceneObject owner, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        }

        // If A requires B and B requires A, adding A adds B, which asks for A again; A is still in
        // the set, so that inner call throws.
        if (!_addingTypes.Add(type))
        {
            throw new InvalidOperationException($"{type.Name} requires itself through its required companions.");
        }

        try
        {
            foreach (var required in ComponentTypeInfo.For(type).Required)
            {
                // The lookup accepts derived types, so an existing subclass of the required type
                // is enough. A component whose destruction was requested does not count, and a new
                // one is added.
                if (owner.GetComponent(required) is null)
                {
                    AddComponent(owner, required);
                }
            }

            var component = (Component)(Activator.CreateInstance(type)
                ?? throw new ArgumentException($"{type.Name} could not be created.", nameof(type)));
            Attach(owner, component);
            return component;
        }
        finally
        {
            _addingTypes.Remove(type);
        }
    }

    /// <summary>Adds a component made by the caller, its missing required companions first.</summary>
    public void AddMade(SceneObject owner, Component component)
    {
        var type = component.GetType();
        if (component is Transform)
        {
            throw new ArgumentException("Every object has its transform already; a second one cannot be added.", nameof(component));
        }

        // Checked before any companion is added, so a refused component leaves the new owner
        // unchanged.
        if (component.HasOwner)
        {
            throw new InvalidOperationException(
                $"This {type.Name} sits on \"{component.SceneObject.Name}\" already; make a new one for \"{owner.Name}\".");
        }

        foreach (var required in ComponentTypeInfo.For(type).Required)
        {
            if (owner.GetComponent(required) is null)
            {
                AddComponent(owner, required);
            }
        }

        Attach(owner, component);
    }

    /// <summary>Puts a ready-made component on an object and brings it up to date with the object's state.</summary>
    public void Attach(SceneObject owner, Component component)
    {
        // The owner has to be set first, since Refresh reads the active state through it. The
        // sequence number is taken here, after the companions took theirs, so theirs are lower.
        component.Attach(owner, NextSequence());
        owner.AttachComponent(component);
        using var scope = world.EnterMainThread();
        Refresh(component);
    }

    /// <summary>Recomputes active-in-hierarchy below <paramref name="root"/> and runs the steps that follow from it.</summary>
    public void RefreshActivation(SceneObject root)
    {
        using var scope = world.EnterMainThread();
        RefreshActivationCore(root);
    }

    /// <summary>Runs whatever creation, enable or disable step the component's current state calls for.</summary>
    public void Refresh(Component component)
    {
        // During a build nothing is lost by returning: EndBuild calls Refresh again for the
        // components of live objects.
        if (component.IsDestroyed || _buildDepth > 0)
        {
            return;
        }

        var owner = component.SceneObject;
        using var scope = world.EnterMainThread();
        if (!component.IsCreated)
        {
            // Creation waits for the first time the owner is active. Until then the component has
            // run no step, and destroying it runs none either.
            if (!owner.ActiveInHierarchy)
            {
                return;
            }

            // Set before the step runs, so that a Refresh caused by the create step itself does
            // not create the component a second time.
            component.IsCreated = true;
            if (component is Behaviour { TypeInfo.HasFrameSteps: true } stepping)
            {
                world.Schedule.Register(stepping);
            }

            component.Run(ComponentStep.Create);
            if (component.IsDestroyed)
            {
                return;
            }
        }

        // Read only now because the create step may have switched the object or the component. If
        // a nested Refresh has already enabled it, both sides are true and the enable step is not
        // repeated.
        bool shouldRun = owner.ActiveInHierarchy && component.EnabledSelf;
        if (shouldRun == component.IsRunning)
        {
            return;
        }

        component.IsRunning = shouldRun;
        if (shouldRun)
        {
            // Enabling, disabling and enabling again before the next RunStarts leaves one queue
            // entry, thanks to IsStartQueued.
            if (component is Behaviour { IsStarted: false, IsStartQueued: false } behaviour)
            {
                behaviour.IsStartQueued = true;
                _startQueue.Add(behaviour);
            }

            component.Run(ComponentStep.Enable);
        }
        else
        {
            // Routines and timers outlive a disable; they wait until the component runs again.
            component.Run(ComponentStep.Disable);
        }
    }

    /// <summary>Runs the start step of every behaviour that has been enabled and not yet started, in priority order.</summary>
    public void RunStarts()
    {
        while (_startQueue.Count > 0)
        {
            // The batch moves to a second list because a start step can enable further behaviours.
            // Those land in the emptied queue and form the next round of the loop, so priority
            // holds within a round, not across rounds.
            _starting.AddRange(_startQueue);
            _startQueue.Clear();
            _starting.Sort(ByOrder);
            foreach (var behaviour in _starting)
            {
                // Cleared even when the start is skipped: a behaviour disabled while it waited can
                // then be queued again when it is next enabled.
                behaviour.IsStartQueued = false;
                if (behaviour.IsRunning && !behaviour.IsStarted && !behaviour.IsDestroyed)
                {
                    behaviour.IsStarted = true;
                    behaviour.Run(ComponentStep.Start);
                }
            }

            _starting.Clear();
        }
    }

    public void QueueDestroy(ISceneEntity entity) => _destroyQueue.Add(entity);

    /// <summary>Destroys everything asked for so far, including what destruction steps destroy in turn.</summary>
    public void RunDestruction()
    {
        if (_destroyQueue.Count == 0)
        {
            return;
        }

        using var scope = world.EnterMainThread();
        while (_destroyQueue.Count > 0)
        {
            _destroying.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var entity in _destroying)
            {
                switch (entity)
                {
                    case SceneObject sceneObject:
                        DestroyObjectNow(sceneObject);
                        break;
                    // A component whose object has been removed was finished along with that
                    // object, so its own queue entry has nothing left to do.
                    case Component component when !component.SceneObject.IsRemoved:
                        FinishComponent(component);
                        component.SceneObject.DetachComponent(component);
                        break;
                }
            }

            _destroying.Clear();
        }
    }

    /// <summary>Runs component steps held back while a scene was being built, once the outermost build ends.</summary>
    public void BeginBuild() => _buildDepth++;

    public void EndBuild()
    {
        // Builds nest: with two open, the inner call brings the depth from 2 to 1 and returns, and
        // the outer one reaches 0 and runs the steps.
        if (--_buildDepth > 0)
        {
            return;
        }

        // Collected before any step runs, since a step may create objects and change the list
        // being walked. It covers the whole scene, not just what was built; Refresh passes over
        // components already up to date.
        var pending = new List<Component>();
        foreach (var sceneObject in _objects)
        {
            if (!sceneObject.IsDestroyed)
            {
                pending.AddRange(sceneObject.Components);
            }
        }

        pending.Sort(ByOrder);
        using var scope = world.EnterMainThread();
        foreach (var component in pending)
        {
            Refresh(component);
        }
    }

    /// <summary>Every created, live component, in priority order.</summary>
    public List<Component> LiveComponents()
    {
        var live = new List<Component>();
        foreach (var sceneObject in _objects)
        {
            if (sceneObject.IsDestroyed)
            {
                continue;
            }

            foreach (var component in sceneObject.Components)
            {
                if (component.IsCreated && !component.IsDestroyed)
                {
                    live.Add(component);
                }
            }
        }

        live.Sort(ByOrder);
        return live;
    }

    private void RefreshActivationCore(SceneObject sceneObject)
    {
        if (sceneObject.IsDestroyed)
        {
            return;
        }

        // Parents are handled before children, so the parent's value is current here. Under an
        // inactive parent, a child with ActiveSelf true still gets false; a root depends on its
        // own flag alone.
        sceneObject.ActiveInHierarchy = sceneObject.ActiveSelf && (sceneObject.Parent?.ActiveInHierarchy ?? true);
        var components = sceneObject.Components;
        // Walked by index because a step may add a component to this object, which would break a
        // foreach. The added one is reached as well, and Refresh finds nothing more to do.
        for (int i = 0; i < components.Count; i++)
        {
            Refresh(components[i]);
        }

        var children = sceneObject.Children;
        for (int i = 0; i < children.Count; i++)
        {
            RefreshActivationCore(children[i]);
        }
    }

    private void DestroyObjectNow(SceneObject sceneObject)
    {
        // An object can be reached twice, through its own queue entry and through its parent's;
        // the second visit stops here.
        if (sceneObject.IsRemoved)
        {
            return;
        }

        sceneObject.IsRemoved = true;
        sceneObject.IsDestroyed = true;
        var children = sceneObject.Children;
        // Backwards, because each child takes itself out of this list through DetachFromParent.
        for (int i = children.Count - 1; i >= 0; i--)
        {
            DestroyObjectNow(children[i]);
        }

        var components = sceneObject.Components;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            FinishComponent(components[i]);
        }

        sceneObject.DetachFromParent();
        _objects.Remove(sceneObject);
    }

    private void FinishComponent(Component component)
    {
        if (component.IsFinished)
        {
            return;
        }

        // Ensures that the disable and destroy steps run at most once here, even if the component
        // was queued itself and its object is destroyed too.
        component.IsFinished = true;
        if (component.IsRunning)
        {
            component.IsRunning = false;
            StopScheduled(component);
            component.Run(ComponentStep.Disable);
        }

        // A component that never became active has had no create step, so it gets no destroy step.
        if (component.IsCreated)
        {
            component.Run(ComponentStep.Destroy);
        }

        if (component is Behaviour { TypeInfo.HasFrameSteps: true } stepping)
        {
            world.Schedule.Unregister(stepping);
        }
    }

    private void StopScheduled(Component component)
    {
        if (component is Behaviour behaviour)
        {
            world.Routines.StopAll(behaviour);
            world.Timers.CancelAll(behaviour);
        }
    }
}
