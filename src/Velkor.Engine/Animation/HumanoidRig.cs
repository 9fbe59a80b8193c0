namespace Velkor.Engine.Animation;

/// <summary>The bones of a humanoid that the look-at pass turns.</summary>
public enum HumanBone
{
    Spine,
    Chest,
    Neck,
    Head,
    LeftEye,
    RightEye,
}

/// <summary>
/// Which transforms are a humanoid's spine, chest, neck, head and eyes. Each bone looks along its own forward axis;
/// build rigs so that this axis faces where the character looks at rest.
/// </summary>
public sealed class HumanoidRig
{
    private readonly Transform?[] _bones = new Transform?[Enum.GetValues<HumanBone>().Length];

    public Transform? this[HumanBone bone]
    {
        get => _bones[(int)bone] is { } found && found.IsAlive() ? found : null;
        set => _bones[(int)bone] = value;
    }
}
