using System.Numerics;

namespace Velkor.Engine.Animation;

/// <summary>The local pose a track gives one bone at one moment; a part left out is not driven.</summary>
public readonly record struct BonePose(Vector3? Position, Quaternion? Rotation);

/// <summary>
/// A named stretch of animation of <see cref="Length"/> seconds: tracks that drive bones, found by their path below
/// the animator's object ("Spine/Neck"; the empty path is the animator's own object, which moves only as root motion).
/// Tracks are keyframes (interpolated linearly, rotations spherically, held at the ends) or a function of time.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<BoneTrack> _tracks = [];

    /// <exception cref="ArgumentOutOfRangeException">The length is negative or not finite.</exception>
    public AnimationClip(string name, float length, bool isLooping = true)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!(length >= 0f) || float.IsInfinity(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts a finite number of seconds, zero or more.");
        }

        Name = name;
        Length = length;
        IsLooping = isLooping;
    }

    public string Name { get; }

    public float Length { get; }

    /// <summary>A looping clip starts over at its end; another one holds its last pose.</summary>
    public bool IsLooping { get; }

    internal IReadOnlyList<BoneTrack> Tracks => _tracks;

    /// <exception cref="ArgumentException">No keys, or key times that are not in increasing order.</exception>
    public AnimationClip AddRotationKeys(string bonePath, params ReadOnlySpan<(float Time, Quaternion Rotation)> keys)
    {
        var times = new float[keys.Length];
        var values = new Quaternion[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            times[i] = keys[i].Time;
            values[i] = Quaternion.Normalize(keys[i].Rotation);
        }

        CheckKeyTimes(times);

        _tracks.Add(new BoneTrack(bonePath, time => new BonePose(null, SampleRotation(times, values, time))));
        return this;
    }

    /// <exception cref="ArgumentException">No keys, or key times that are not in increasing order.</exception>
    public AnimationClip AddPositionKeys(string bonePath, params ReadOnlySpan<(float Time, Vector3 Position)> keys)
    {
        var times = new float[keys.Length];
        var values = new Vector3[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            times[i] = keys[i].Time;
            values[i] = keys[i].Position;
        }

        CheckKeyTimes(times);

        _tracks.Add(new BoneTrack(bonePath, time => new BonePose(SamplePosition(times, values, time), null)));
        return this;
    }

    /// <summary>A track computed from the clip time in seconds.</summary>
    public AnimationClip AddTrack(string bonePath, Func<float, BonePose> pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        _tracks.Add(new BoneTrack(bonePath, pose));
        return this;
    }

    /// <summary>The clip time for <paramref name="stateTime"/> seconds since the clip began.</summary>
    internal float ClipTime(float stateTime)
    {
        if (Length <= 0f)
        {
            return 0f;
        }

        return IsLooping ? stateTime % Length : MathF.Min(stateTime, Length);
    }

    public override string ToString() => $"{Name} ({Length} s)";

    private static void CheckKeyTimes(float[] times)
    {
        if (times.Length == 0)
        {
            throw new ArgumentException("A track needs at least one key.");
        }

        for (int i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || (i > 0 && times[i] <= times[i - 1]))
            {
                throw new ArgumentException($"Key times must be finite and increasing; key {i} is at {times[i]}.");
            }
        }
    }

    private static (int Index, float Fraction) Locate(float[] times, float time)
    {
        if (time <= times[0])
        {
            return (0, 0f);
        }

        int last = times.Length - 1;
        if (time >= times[last])
        {
            return (last, 0f);
        }

        int index = Array.BinarySearch(times, time);
        if (index >= 0)
        {
            return (index, 0f);
        }

        int before = ~index - 1;
        return (before, (time - times[before]) / (times[before + 1] - times[before]));
    }

    private static Quaternion SampleRotation(float[] times, Quaternion[] values, float time)
    {
        var (index, fraction) = Locate(times, time);
        return fraction == 0f ? values[index] : Quaternion.Slerp(values[index], values[index + 1], fraction);
    }

    private static Vector3 SamplePosition(float[] times, Vector3[] values, float time)
    {
        var (index, fraction) = Locate(times, time);
        return fraction == 0f ? values[index] : Vector3.Lerp(values[index], values[index + 1], fraction);
    }

    internal sealed class BoneTrack(string path, Func<float, BonePose> sample)
    {
        public string Path { get; } = path ?? throw new ArgumentNullException(nameof(path));

        public Func<float, BonePose> Sample { get; } = sample;
    }
}
