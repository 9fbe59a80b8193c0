namespace Velkor.Engine.Animation;

/// <summary>A state of layer 0: a name and the clips it plays, blended evenly.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip[] clips)
    {
        Name = name;
        Clips = clips;
        Length = clips.Length == 0 ? 0f : clips.Max(c => c.Length);
    }

    public string Name { get; }

    public IReadOnlyList<AnimationClip> Clips { get; }

    /// <summary>The length of its longest clip, in seconds (0 without clips).</summary>
    public float Length { get; }

    public override string ToString() => Name;
}

/// <summary>A change of state that follows a boolean parameter.</summary>
/// <param name="From">The state it leaves, or none for every state other than <paramref name="To"/>.</param>
/// <param name="To">The state it enters.</param>
/// <param name="Parameter">The boolean parameter it follows.</param>
/// <param name="When">The parameter value that starts it.</param>
/// <param name="DurationSeconds">How long the cross-fade into <paramref name="To"/> lasts.</param>
public sealed record AnimatorTransition(string? From, string To, string Parameter, bool When, float DurationSeconds);

/// <summary>
/// What an <see cref="Animator"/> plays: its states (the first one added is where it starts), boolean parameters
/// with their defaults, and transitions driven by those parameters. Scene data; one controller may serve many
/// animators.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = [];
    private readonly Dictionary<string, bool> _parameters = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _transitions = [];

    public IReadOnlyList<AnimatorState> States => _states;

    public IReadOnlyDictionary<string, bool> BoolParameters => _parameters;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <exception cref="ArgumentException">A state of that name exists.</exception>
    public AnimatorState AddState(string name, params AnimationClip[] clips)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(clips);
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"The controller already has a state named \"{name}\".", nameof(name));
        }

        var state = new AnimatorState(name, [.. clips]);
        _states.Add(state);
        return state;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        _parameters[name] = defaultValue;
        return this;
    }

    /// <summary>
    /// When <paramref name="parameter"/> equals <paramref name="when"/> in state <paramref name="from"/> (none: any
    /// other state), cross-fade to <paramref name="to"/> over <paramref name="durationSeconds"/>.
    /// </summary>
    /// <exception cref="ArgumentException">A state or the parameter is unknown, or the duration is negative.</exception>
    public AnimatorController AddTransition(string? from, string to, string parameter, bool when = true, float durationSeconds = 0.25f)
    {
        if ((from is not null && FindState(from) is null) || FindState(to) is null)
        {
            throw new ArgumentException($"A transition from \"{from ?? "any state"}\" to \"{to}\" names a state the controller lacks.");
        }

        if (!_parameters.ContainsKey(parameter))
        {
            throw new ArgumentException(
                $"The transition parameter \"{parameter}\" is not a boolean of this controller; add it first.", nameof(parameter));
        }

        if (!(durationSeconds >= 0f) || float.IsInfinity(durationSeconds))
        {
            throw new ArgumentException($"A transition lasts zero or more seconds; got {durationSeconds}.", nameof(durationSeconds));
        }

        _transitions.Add(new AnimatorTransition(from, to, parameter, when, durationSeconds));
        return this;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var state in _states)
        {
            if (string.Equals(state.Name, name, StringComparison.Ordinal))
            {
                return state;
            }
        }

        return null;
    }
}
