namespace Velkor.Scripts;

/// <summary>Marks a field whose value a scene editor shows without letting it be edited; no run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ReadOnlyAttribute : Attribute;
