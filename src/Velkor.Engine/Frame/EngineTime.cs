namespace Velkor.Engine;

/// <summary>
/// World time, advanced only by <see cref="World.Step"/>. Scaled values follow <see cref="TimeScale"/>; routine waits,
/// repeating timers, <see cref="World.Delay"/> and fixed steps run on scaled time.
/// </summary>
public sealed class EngineTime
{
    /// <summary>Two engine times closer than this count as equal, so sums of frame times meet their targets.</summary>
    internal const double Tolerance = 1e-6;

    private float _fixedDeltaTime = 0.02f;
    private float _timeScale = 1f;
    private float _deltaTime;

    internal EngineTime()
    {
    }

    /// <summary>Seconds of the current frame, scaled; inside a fixed step, the fixed step length.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : _deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Length of one fixed step in seconds (0.02 unless changed).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be more than zero seconds.");
            }

            _fixedDeltaTime = value;
        }
    }

    /// <summary>Multiplier from frame time to scaled time; 0 pauses scaled time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or more.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds since the engine was made.</summary>
    public float TimeSinceStart => (float)Now;

    public float UnscaledTimeSinceStart => (float)UnscaledNow;

    /// <summary>Frames stepped so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while the fixed steps of a frame run.</summary>
    public bool InFixedStep { get; internal set; }

    internal double Now { get; private set; }

    internal double UnscaledNow { get; private set; }

    internal void BeginFrame(float frameSeconds)
    {
        FrameCount++;
        UnscaledDeltaTime = frameSeconds;
        _deltaTime = frameSeconds * _timeScale;
        UnscaledNow += frameSeconds;
        Now += _deltaTime;
    }
}
