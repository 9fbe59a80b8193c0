/*
 * Works out by reflection a component type's priority, its required companions and which frame
 * steps it overrides. Callers go through For, which builds the entry on first request and then
 * serves it from a cache shared by all threads. Lifecycle reads the companions before it attaches
 * a component, and HasFrameSteps to decide whether a behaviour joins the schedule.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Velkor.Engine;

/// <summary>What the engine needs to know about a component type, read once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type type)
    {
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
        Required = [.. type.GetCustomAttributes<RequiresComponentAttribute>(inherit: true).SelectMany(a => a.Types).Distinct()];
        foreach (var required in Required)
        {
            // Lifecycle makes companions with Activator.CreateInstance, which needs such a
            // constructor. A throw here leaves the type uncached, so the next request checks it
            // again.
            if (!typeof(Component).IsAssignableFrom(required) || required.IsAbstract || required.GetConstructor(Type.EmptyTypes) is null)
            {
                throw new ArgumentException(
                    $"{type.Name} requires {required.Name}, which is not a concrete component with a public parameterless constructor.");
            }
        }

        HasFixedUpdate = Overrides(type, nameof(Behaviour.OnFixedUpdate));
        HasUpdate = Overrides(type, nameof(Behaviour.OnUpdate));
        HasLateUpdate = Overrides(type, nameof(Behaviour.OnLateUpdate));
    }

    public int Order { get; }

    public Type[] Required { get; }

    public bool HasFixedUpdate { get; }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasFrameSteps => HasFixedUpdate || HasUpdate || HasLateUpdate;

    public static ComponentTypeInfo For(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string method)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type))
        {
            return false;
        }

        var found = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An inherited override counts too: if Mid overrides OnUpdate and Leaf derives from Mid,
        // the declaring type found for Leaf is Mid, so the answer is true.
        return found is not null && found.DeclaringType != typeof(Behaviour);
    }
}
