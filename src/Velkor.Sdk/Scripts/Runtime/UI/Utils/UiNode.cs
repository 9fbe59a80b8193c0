using Velkor.Engine;
using Velkor.Engine.UI;

namespace Velkor.Scripts.UI.Utils;

/// <summary>
/// A UI object to make: its name, its rectangle, its components (made with <c>new</c> and set up by their
/// initialisers) and its children, written in the shape of the tree. <see cref="Build(SceneObject)"/> makes the
/// objects parent first and adds the components in the order given; a node is built once, since its components can
/// sit on one object only. Main thread only.
/// </summary>
public sealed class UiNode(string name)
{
    public string Name { get; } = name;

    /// <summary>Where the object's rectangle sits (see <see cref="Place"/>); none for an object outside the layout.</summary>
    public RectTransform? Rect { get; init; }

    public IReadOnlyList<Component> Components { get; init; } = [];

    public IReadOnlyList<UiNode> Children { get; init; } = [];

    /// <summary>False makes the object inactive before its components go on, so their creation steps wait until it is shown.</summary>
    public bool Active { get; init; } = true;

    /// <summary>Runs once the object and its children are made: for references to objects, which exist only then.</summary>
    public Action<SceneObject>? WhenBuilt { get; init; }

    /// <summary>Makes the tree as a root object of <paramref name="world"/>.</summary>
    public SceneObject Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Fill(world.CreateObject(Name));
    }

    /// <summary>Makes the tree as the last child of <paramref name="parent"/>.</summary>
    public SceneObject Build(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return Fill(parent.World.CreateObject(Name, parent));
    }

    private SceneObject Fill(SceneObject sceneObject)
    {
        if (!Active)
        {
            sceneObject.SetActive(false);
        }

        if (Rect is not null)
        {
            sceneObject.AddComponent(Rect);
        }

        foreach (var component in Components)
        {
            sceneObject.AddComponent(component);
        }

        foreach (var child in Children)
        {
            child.Build(sceneObject);
        }

        WhenBuilt?.Invoke(sceneObject);
        return sceneObject;
    }
}
