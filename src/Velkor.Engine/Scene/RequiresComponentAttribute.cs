namespace Velkor.Engine;

/// <summary>
/// Component types that must sit on the same object. Adding the marked component first adds each missing one.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = true)]
public sealed class RequiresComponentAttribute(params Type[] types) : Attribute
{
    public IReadOnlyList<Type> Types { get; } = types;
}
