using System.Numerics;
using Velkor.Engine.Animation;
using Velkor.Engine.MathUtil;

namespace Velkor.Demo.Scene;

/// <summary>
/// The animator set-up every demo character shares: the states "Idle", "Talking", "Walking", "Dance", "Crouch" and
/// "Picking Up", with the boolean "Talk" moving between "Idle" and "Talking".
/// </summary>
internal static class CharacterAnimations
{
    public const string Idle = "Idle";
    public const string Talking = "Talking";
    public const string Walking = "Walking";
    public const string Dance = "Dance";
    public const string Crouch = "Crouch";
    public const string PickingUp = "Picking Up";
    public const string TalkParameter = "Talk";

    public static AnimatorController Create()
    {
        var controller = new AnimatorController();
        // The arms have tracks of their own here, so that they come back to rest after talking or walking.
        controller.AddState(Idle, Clip(Idle, 4f, true,
        [
            (HumanoidRig.ChestPath, t => Pitch(1.5f * Wave(t, 4f))),
            (HumanoidRig.HeadPath, t => Yaw(4f * Wave(t, 8f))),
            (HumanoidRig.LeftArmPath, _ => Quaternion.Identity),
            (HumanoidRig.RightArmPath, _ => Quaternion.Identity),
        ]));
        controller.AddState(Talking, Clip(Talking, 2f, true,
        [
            (HumanoidRig.HeadPath, t => Rotations.FromEuler(5f * Wave(t, 1f), 6f * Wave(t, 2f), 0f)),
            (HumanoidRig.RightArmPath, t => Rotations.FromEuler(-35f + 15f * Wave(t, 1f), 0f, 10f)),
            (HumanoidRig.LeftArmPath, t => Rotations.FromEuler(-10f * Wave(t, 2f), 0f, -5f)),
        ]));
        controller.AddState(Walking, Clip(Walking, 1f, true,
        [
            (HumanoidRig.LeftLegPath, t => Pitch(25f * Wave(t, 1f))),
            (HumanoidRig.RightLegPath, t => Pitch(-25f * Wave(t, 1f))),
            (HumanoidRig.LeftArmPath, t => Pitch(-20f * Wave(t, 1f))),
            (HumanoidRig.RightArmPath, t => Pitch(20f * Wave(t, 1f))),
        ]));
        controller.AddState(Dance, Clip(Dance, 2f, true,
        [
            (HumanoidRig.HipsPath, t => Yaw(30f * Wave(t, 2f))),
            (HumanoidRig.LeftArmPath, t => Rotations.FromEuler(0f, 0f, -140f + 20f * Wave(t, 0.5f))),
            (HumanoidRig.RightArmPath, t => Rotations.FromEuler(0f, 0f, 140f - 20f * Wave(t, 0.5f))),
        ]));
        controller.AddState(Crouch, Clip(Crouch, 1.5f, false,
        [
            (HumanoidRig.LeftLegPath, t => Pitch(-60f * Bend(t, 1.5f))),
            (HumanoidRig.RightLegPath, t => Pitch(-60f * Bend(t, 1.5f))),
            (HumanoidRig.ChestPath, t => Pitch(25f * Bend(t, 1.5f))),
        ], hipsDrop: 0.35f));
        controller.AddState(PickingUp, Clip(PickingUp, 2f, false,
        [
            (HumanoidRig.ChestPath, t => Pitch(60f * Bend(t, 2f))),
            (HumanoidRig.RightArmPath, t => Pitch(-50f * Bend(t, 2f))),
        ]));
        controller.AddBool(TalkParameter);
        controller.AddTransition(Idle, Talking, TalkParameter, when: true);
        controller.AddTransition(Talking, Idle, TalkParameter, when: false);
        return controller;
    }

    /// <summary>A clip of one rotation track per part, each a function of the clip time.</summary>
    private static AnimationClip Clip(string name, float length, bool looping, (string Path, Func<float, Quaternion> Rotation)[] parts,
        float hipsDrop = 0f)
    {
        var clip = new AnimationClip(name, length, looping);
        foreach (var (path, rotation) in parts)
        {
            clip.AddTrack(path, time => new BonePose(null, rotation(time)));
        }

        if (hipsDrop > 0f)
        {
            clip.AddTrack(HumanoidRig.HipsPath, time =>
                new BonePose(HumanoidRig.HipsRest - new Vector3(0f, hipsDrop * Bend(time, length), 0f), null));
        }

        return clip;
    }

    /// <summary>A sine wave of period <paramref name="period"/> seconds, from -1 to 1.</summary>
    private static float Wave(float time, float period) => MathF.Sin(2f * MathF.PI * time / period);

    /// <summary>0 at the start and end of a clip of <paramref name="length"/>, 1 in the middle.</summary>
    private static float Bend(float time, float length) => MathF.Sin(MathF.PI * Math.Clamp(time / length, 0f, 1f));

    private static Quaternion Pitch(float degrees) => Rotations.FromEuler(degrees, 0f, 0f);

    private static Quaternion Yaw(float degrees) => Rotations.FromEuler(0f, degrees, 0f);
}
