namespace Velkor.Demo.Scene;

/// <summary>Which face rig a demo character has, and so which lip-sync applier shows its frames.</summary>
internal enum FaceRig
{
    /// <summary>ARKit shape names on the head, the 15 visemes on the teeth, jaw and tongue bones.</summary>
    Ovr,

    /// <summary>Reallusion shape names on a "CC_Base_Body" head, jaw and tongue bones.</summary>
    Reallusion,

    /// <summary>ARKit shape names on the head and the two jaw shapes on the teeth; no bones are turned.</summary>
    ARKit,

    /// <summary>ARKit shape names driven by 52-shape frames, and the jaw and tongue bones.</summary>
    FaceShapes,
}
