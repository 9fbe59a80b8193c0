using System.Numerics;

namespace Velkor.Engine.AR;

/// <summary>Where an AR ray cast met a detected plane: the hit's pose (the plane's rotation) and its distance from the camera.</summary>
public readonly record struct ARRaycastHit(Vector3 Position, Quaternion Rotation, float Distance, ARPlane Plane, TrackableType HitType);
