namespace Velkor.Engine.AR;

/// <summary>What an AR ray cast may hit.</summary>
[Flags]
public enum TrackableType
{
    None = 0,

    /// <summary>A detected plane, inside its boundary polygon.</summary>
    PlaneWithinPolygon = 1,

    /// <summary>A detected plane, extended without end.</summary>
    PlaneWithinInfinity = 2,
}
