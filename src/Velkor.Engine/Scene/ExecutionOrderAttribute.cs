namespace Velkor.Engine;

/// <summary>
/// The priority of a component type in every engine step; lower runs first, components without it run at 0.
/// Components of equal priority run in the order they were added.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
