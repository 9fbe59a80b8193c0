using System.Diagnostics.CodeAnalysis;

namespace Velkor.Engine;

/// <summary>
/// An object in the scene: a name, a tag, an active flag, a place in the hierarchy, a <see cref="Transform"/> and
/// components. Made by <see cref="World.CreateObject"/>; used on the main thread only.
/// </summary>
public sealed class SceneObject : ISceneEntity
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;
    private bool _persistent;
    private int _layer;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform();
        _components.Add(Transform);
        Transform.Attach(this, world.Lifecycle.NextSequence());
    }

    public World World { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "";

    /// <summary>The layer (0 to 31) that ray-cast masks and cameras select by; 0 unless set.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            }

            _layer = value;
        }
    }

    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and under active parents.</summary>
    public bool ActiveInHierarchy { get; internal set; } = true;

    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// A persistent root object, with everything under it, survives <see cref="World.LoadScene"/>. Only a root object
    /// can be made persistent; an object counts as persistent while its root is, and moving a persistent object under
    /// a parent clears its flag.
    /// </summary>
    public bool Persistent
    {
        get => _persistent;
        set
        {
            if (value && _parent is not null)
            {
                throw new InvalidOperationException($"\"{Name}\" has a parent; only a root object can be persistent. Detach it first.");
            }

            _persistent = value;
        }
    }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public int ChildCount => _children.Count;

    /// <summary>All components, the transform first, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    internal bool IsRemoved { get; set; }

    /// <exception cref="ArgumentOutOfRangeException">There is no child at that index.</exception>
    public SceneObject GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"\"{Name}\" has {_children.Count} children.");
        }

        return _children[index];
    }

    /// <summary>
    /// The first live child with this name, or, for a path like "Panel/Title", the descendant along it; none when absent.
    /// </summary>
    public SceneObject? FindChild(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        SceneObject? current = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            current = current.DirectChild(part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>
    /// Adds a component. Its missing required companions are added first. On an object that is active in the hierarchy
    /// the creation and enable steps run at once; otherwise they run when the object first becomes active.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <inheritdoc cref="AddComponent{T}()"/>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfDestroyed();
        return World.Lifecycle.AddComponent(this, type);
    }

    /// <summary>
    /// Puts a component made with <c>new</c> (and set up by its initialiser) on this object, as
    /// <see cref="AddComponent{T}()"/> does with one it makes itself.
    /// </summary>
    /// <exception cref="InvalidOperationException">The component sits on an object already.</exception>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        ThrowIfDestroyed();
        World.Lifecycle.AddMade(this, component);
        return component;
    }

    /// <summary>The first live component of type <typeparamref name="T"/> on this object, or none.</summary>
    public T? GetComponent<T>() where T : class
    {
        if (IsDestroyed)
        {
            return null;
        }

        foreach (var component in _components)
        {
            if (component is T match && !component.DestroyRequested)
            {
                return match;
            }
        }

        return null;
    }

    internal Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.DestroyRequested)
            {
                return component;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Every live component of type <typeparamref name="T"/> on this object.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        CollectOwn(found);
        return [.. found];
    }

    /// <summary>The first live component of the type on this object or below it (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every live component of the type on this object and below it (depth first).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectInChildren(found, includeInactive);
        return [.. found];
    }

    /// <summary>
    /// Fills <paramref name="results"/> (emptied first) with every live component of the type on this object and below
    /// it (depth first); for callers that look every frame and keep one list.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>The first live component of the type on this object or one of its parents (nearest first).</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var current = this; current is not null; current = current._parent)
        {
            if (!includeInactive && !current.ActiveInHierarchy)
            {
                continue;
            }

            var found = current.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Sets the active flag; components below change between enabled and disabled as a result.</summary>
    public void SetActive(bool active)
    {
        ThrowIfDestroyed();
        if (ActiveSelf == active)
        {
            return;
        }

        ActiveSelf = active;
        World.Lifecycle.RefreshActivation(this);
    }

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (none: to the root), at the end of its children.
    /// With <paramref name="keepWorldPose"/> the world position, rotation and scale stay as they were.
    /// </summary>
    /// <exception cref="ArgumentException">The parent is destroyed, from another engine, or this object or one below it.</exception>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        ThrowIfDestroyed();
        if (parent is not null)
        {
            if (parent.World != World)
            {
                throw new ArgumentException("The parent belongs to another engine.", nameof(parent));
            }

            if (parent.IsDestroyed)
            {
                throw new ArgumentException($"The parent \"{parent.Name}\" is destroyed.", nameof(parent));
            }

            for (var ancestor = parent; ancestor is not null; ancestor = ancestor._parent)
            {
                if (ancestor == this)
                {
                    throw new ArgumentException($"\"{Name}\" cannot be placed under itself or one of its own children.", nameof(parent));
                }
            }
        }

        if (parent == _parent)
        {
            return;
        }

        var pose = keepWorldPose ? Transform.CaptureWorldPose() : default;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        Transform.Touch();
        if (parent is not null)
        {
            _persistent = false;
        }

        if (keepWorldPose)
        {
            Transform.RestoreWorldPose(pose);
        }

        World.Lifecycle.RefreshActivation(this);
    }

    /// <summary>
    /// Destroys this object and everything under it at the end of the frame (children first; disable, then destruction
    /// steps). From now on it counts as absent.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        MarkDestroyed();
        World.Lifecycle.QueueDestroy(this);
    }

    public override string ToString() => Name;

    internal void AttachComponent(Component component) => _components.Add(component);

    internal void DetachComponent(Component component) => _components.Remove(component);

    internal void DetachFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    internal void CollectOwn<T>(List<T> found) where T : class
    {
        if (IsDestroyed)
        {
            return;
        }

        foreach (var component in _components)
        {
            if (component is T match && !component.DestroyRequested)
            {
                found.Add(match);
            }
        }
    }

    private void CollectInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return;
        }

        CollectOwn(found);
        foreach (var child in _children)
        {
            child.CollectInChildren(found, includeInactive);
        }
    }

    private SceneObject? DirectChild(string name)
    {
        foreach (var child in _children)
        {
            if (!child.IsDestroyed && child.Name == name)
            {
                return child;
            }
        }

        return null;
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var child in _children)
        {
            child.MarkDestroyed();
        }
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"\"{Name}\" is destroyed.");
        }
    }
}
