/*
 * Builds a copy of an object tree in three passes, run in order by Copy. CopyTree makes the
 * objects and bare components and records each template with its copy, CopyFields fills the
 * components and redirects references through that record, and AttachComponents puts them on their
 * new owners. The order matters: a field may refer to something later in the tree, so every copy
 * must exist before any field is filled. The whole run is one build, so no component step sees a
 * half-filled copy.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Velkor.Engine;

/// <summary>
/// Copies an object tree with its components. Component fields are copied memberwise, except that references to
/// objects, transforms and components of the template tree are pointed at their copies, arrays and <see cref="List{T}"/>
/// are copied (with the same remapping of their items), delegates and events are left as the new component's
/// constructor made them, and so are read-only fields (state a component makes for itself, like its queues).
/// Everything else, including other reference types, is shared with the template.
/// </summary>
internal sealed class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> CopiedFields = new();

    private readonly World _world;
    /// <summary>
    /// Keyed by reference, so a component type that defines its own equality cannot make two
    /// templates share one copy.
    /// </summary>
    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component Template, Component Copy)> _components = [];

    private TemplateCopier(World world)
    {
        _world = world;
    }

    public static SceneObject Copy(World world, SceneObject template, SceneObject? parent)
    {
        var copier = new TemplateCopier(world);
        world.Lifecycle.BeginBuild();
        try
        {
            var root = copier.CopyTree(template, parent);
            copier.CopyFields();
            copier.AttachComponents();
            return root;
        }
        finally
        {
            // The copies get their creation and enable steps here, like newly added components.
            world.Lifecycle.EndBuild();
        }
    }

    private SceneObject CopyTree(SceneObject template, SceneObject? parent)
    {
        var copy = _world.CreateObject(template.Name, parent);
        copy.Tag = template.Tag;
        copy.Layer = template.Layer;
        // During the build this sets the flags only; no component step runs.
        copy.SetActive(template.ActiveSelf);
        copy.Transform.LocalPosition = template.Transform.LocalPosition;
        copy.Transform.LocalRotation = template.Transform.LocalRotation;
        copy.Transform.LocalScale = template.Transform.LocalScale;
        _copies[template] = copy;
        _copies[template.Transform] = copy.Transform;

        foreach (var component in template.Components)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var made = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            if (component is Behaviour templateBehaviour && made is Behaviour madeBehaviour)
            {
                // The enabled flag is copied separately because FieldsOf stops before the fields
                // of Behaviour. It must be in place before EndBuild, which decides from it whether
                // to run the enable step.
                madeBehaviour.CopyEnabledFrom(templateBehaviour);
            }

            _copies[component] = made;
            _components.Add((component, made));
        }

        foreach (var child in template.Children)
        {
            if (!child.IsDestroyed)
            {
                CopyTree(child, copy);
            }
        }

        return copy;
    }

    private void CopyFields()
    {
        foreach (var (template, copy) in _components)
        {
            foreach (var field in FieldsOf(template.GetType()))
            {
                field.SetValue(copy, Remap(field.GetValue(template)));
            }
        }
    }

    private void AttachComponents()
    {
        // Goes in the order CopyTree met the components, so the copies receive rising sequence
        // numbers in the template's order.
        foreach (var (template, copy) in _components)
        {
            var owner = (SceneObject)_copies[template.SceneObject];
            _world.Lifecycle.Attach(owner, copy);
        }
    }

    private object? Remap(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case ISceneEntity entity:
                // An entity outside the copied tree has no entry and stays shared: a reference to
                // a sibling inside becomes the sibling's copy, one to an unrelated object remains
                // as it is.
                return _copies.TryGetValue(entity, out var copy) ? copy : entity;
            case Array array:
                return RemapArray(array);
            case IList list when IsGenericList(list.GetType()):
                var copied = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    // Items go through Remap themselves, so lists and arrays nested in a list are
                    // copied as well.
                    copied.Add(Remap(item));
                }

                return copied;
            default:
                return value;
        }
    }

    private Array RemapArray(Array array)
    {
        var elementType = array.GetType().GetElementType()!;
        // Remap returns value-type items unchanged, so a clone gives the same result without
        // boxing each one. The loop below uses a single index, which is why it takes only arrays
        // of rank 1.
        if (elementType.IsValueType || array.Rank != 1)
        {
            return (Array)array.Clone();
        }

        // Made with the declared element type so that the result still fits the field. An array of
        // a template part, null and an outside object becomes the part's copy, null and the same
        // outside object.
        var copied = Array.CreateInstance(elementType, array.Length);
        for (int i = 0; i < array.Length; i++)
        {
            copied.SetValue(Remap(array.GetValue(i)), i);
        }

        return copied;
    }

    private static bool IsGenericList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    private static FieldInfo[] FieldsOf(Type type) => CopiedFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Climbs type by type because reflection on a derived type does not return the private
        // fields of its bases. It stops at Behaviour or Component, so owner, flags and other
        // engine state of the copy are not overwritten.
        for (var current = t; current is not null && current != typeof(Behaviour) && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Events declared without accessors are stored in delegate fields, so this check
                // leaves them out too.
                if (!field.IsInitOnly && !typeof(Delegate).IsAssignableFrom(field.FieldType))
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
    });
}
