using System.Numerics;

namespace Velkor.Engine.AR;

/// <summary>Whether a tracked image is being followed now.</summary>
public enum TrackingState
{
    /// <summary>Out of view: its last known pose is kept.</summary>
    Limited,

    Tracking,
}

/// <summary>
/// A reference image found in the surroundings. Its object follows the picture: placed at its centre, lying in the
/// object's x-z plane and facing along its y axis. Children (content placed on the image) move with it.
/// </summary>
public sealed class ARTrackedImage : Component
{
    public int TrackableId { get; internal set; }

    public ReferenceImage ReferenceImage { get; internal set; } = new("", Vector2.Zero);

    /// <summary>The printed size, from the reference image.</summary>
    public Vector2 Size => ReferenceImage.Size;

    public TrackingState TrackingState { get; internal set; } = TrackingState.Tracking;
}
