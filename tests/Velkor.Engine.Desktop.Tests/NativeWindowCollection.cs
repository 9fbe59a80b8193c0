namespace Velkor.Engine.Desktop.Tests;

/// <summary>The graphics library keeps one global window and one sound device: its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NativeWindowCollection
{
    public const string Name = "Native window";
}
