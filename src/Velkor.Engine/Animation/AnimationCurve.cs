namespace Velkor.Engine.Animation;

/// <summary>A value over time through key points, eased between them (zero slope at every key); flat outside them.</summary>
public sealed class AnimationCurve
{
    private readonly (float Time, float Value)[] _keys;

    /// <param name="keys">Key points in ascending time; at least one.</param>
    public AnimationCurve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        for (int i = 1; i < keys.Length; i++)
        {
            if (!(keys[i].Time > keys[i - 1].Time))
            {
                throw new ArgumentException("The keys of a curve must be in ascending time.", nameof(keys));
            }
        }

        _keys = keys.ToArray();
    }

    /// <summary>From <paramref name="valueStart"/> to <paramref name="valueEnd"/>, slow at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new((timeStart, valueStart), (timeEnd, valueEnd));

    public float Evaluate(float time)
    {
        if (time <= _keys[0].Time)
        {
            return _keys[0].Value;
        }

        for (int i = 1; i < _keys.Length; i++)
        {
            var (t1, v1) = _keys[i];
            if (time <= t1)
            {
                var (t0, v0) = _keys[i - 1];
                float s = (time - t0) / (t1 - t0);
                return v0 + (v1 - v0) * s * s * (3f - 2f * s);
            }
        }

        return _keys[^1].Value;
    }
}
