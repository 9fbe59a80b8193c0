namespace Velkor.Scripts.Features.LipSync;

/// <summary>The naming convention of a rig's face shapes, which picks the viseme applier.</summary>
public enum LipSyncBlendshapeType
{
    None = 0,
    OVR = 1,
    ReallusionPlus = 2,
    ARKit = 3,
}
