using System.Numerics;
using System.Runtime.InteropServices;
using Velkor.Engine.MathUtil;

namespace Velkor.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's bones (layer 0): one state at a time, cross-fades by
/// state name, transitions on boolean parameters, optional root motion, and after animation a look-at pass that turns
/// the humanoid bones set with <see cref="SetBone"/> (spine, chest, neck, head, eyes) toward a point, with weights that
/// the object's <see cref="IAnimatorIKHandler"/> components set each frame.
/// </summary>
public sealed class Animator : Behaviour
{
    private static readonly HumanBone[] BodyBones = [HumanBone.Spine, HumanBone.Chest];

    // Kept in arrays, which copies of a template get their own of (with bones pointing into the copy).
    private static readonly int BoneCount = Enum.GetValues<HumanBone>().Length;
    private Transform?[] _rig = new Transform?[BoneCount];
    private string[] _boolNames = [];
    private int[] _boolIds = [];
    private bool[] _boolValues = [];

    private readonly Dictionary<string, Transform?> _bones = new(StringComparer.Ordinal);
    private readonly Dictionary<Transform, PoseSum> _poses = [];
    private readonly RigBoneState[] _rigStates = new RigBoneState[BoneCount];
    private AnimatorController? _controller;
    private Playing? _current;
    private Playing? _next;
    private float _fadeSeconds;
    private float _fadeElapsed;
    private LookAt _lookAt;

    /// <summary>What to play; assigning one starts its first state and takes its parameters with their defaults.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _bones.Clear();
            _next = null;
            _current = value is { States.Count: > 0 } ? new Playing(value.States[0]) : null;
            var parameters = value?.BoolParameters ?? new Dictionary<string, bool>();
            _boolNames = [.. parameters.Keys];
            _boolIds = [.. _boolNames.Select(ParameterId)];
            _boolValues = [.. _boolNames.Select(name => parameters[name])];
        }
    }

    /// <summary>Whether the clips' root track (the empty bone path) moves the object; on by default.</summary>
    public bool ApplyRootMotion { get; set; } = true;

    public float LookAtWeight => _lookAt.Weight;

    public float LookAtBodyWeight => _lookAt.Body;

    public float LookAtHeadWeight => _lookAt.Head;

    public float LookAtEyesWeight => _lookAt.Eyes;

    public Vector3 LookAtPosition => _lookAt.Position;

    /// <summary>A stable number for a parameter name, to look parameters up without the string.</summary>
    public static int ParameterId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint hash = 2166136261;
        foreach (char c in name)
        {
            hash = (hash ^ c) * 16777619;
        }

        return unchecked((int)hash);
    }

    /// <summary>Whether layer <paramref name="layer"/> has a state of that name (only layer 0 exists).</summary>
    public bool HasState(int layer, string name) => layer == 0 && _controller?.FindState(name) is not null;

    public bool HasState(string name) => HasState(0, name);

    /// <summary>Switches to the state at once, from its start.</summary>
    public void Play(string stateName) => CrossFadeInFixedTime(stateName, 0f);

    /// <summary>Blends from the current state into <paramref name="stateName"/> over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A cross-fade lasts zero or more seconds.");
        }

        var state = _controller?.FindState(stateName);
        if (state is null)
        {
            World.Log.Warning($"The animator on \"{Name}\" has no state named \"{stateName}\"; the cross-fade is ignored.");
            return;
        }

        BeginFade(state, seconds);
    }

    /// <summary>Like <see cref="CrossFadeInFixedTime"/>, over a fraction of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedDuration)
    {
        if (!(normalizedDuration >= 0f) || float.IsInfinity(normalizedDuration))
        {
            throw new ArgumentOutOfRangeException(nameof(normalizedDuration), normalizedDuration,
                "A cross-fade lasts zero or more of the state's length.");
        }

        CrossFadeInFixedTime(stateName, normalizedDuration * (_current?.State.Length ?? 0f));
    }

    public bool IsInTransition(int layer) => CheckLayer(layer) == 0 && _next is not null;

    /// <summary>The state playing on the layer; during a cross-fade, the one being left.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        CheckLayer(layer);
        if (_current is not { } current)
        {
            return new AnimatorStateInfo("", 0f, 0f);
        }

        float length = current.State.Length;
        return new AnimatorStateInfo(current.State.Name, length, length > 0f ? current.Time / length : 0f);
    }

    /// <summary>The clips of the current state with their weights; empty without a state or clips.</summary>
    public AnimatorClipInfo[] GetCurrentClipInfo(int layer)
    {
        CheckLayer(layer);
        if (_current is not { } current || current.State.Clips.Count == 0)
        {
            return [];
        }

        var clips = current.State.Clips;
        float weight = 1f / clips.Count;
        var infos = new AnimatorClipInfo[clips.Count];
        for (int i = 0; i < clips.Count; i++)
        {
            infos[i] = new AnimatorClipInfo(clips[i], weight);
        }

        return infos;
    }

    public void SetBool(string name, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        int index = Array.IndexOf(_boolNames, name);
        if (index >= 0)
        {
            _boolValues[index] = value;
        }
        else
        {
            WarnUnknownParameter(name);
        }
    }

    public void SetBool(int id, bool value)
    {
        int index = Array.IndexOf(_boolIds, id);
        if (index >= 0)
        {
            _boolValues[index] = value;
        }
        else
        {
            WarnUnknownParameter($"#{id}");
        }
    }

    /// <summary>The parameter's value; false for an unknown one.</summary>
    public bool GetBool(string name) => Array.IndexOf(_boolNames, name) is var index and >= 0 && _boolValues[index];

    public bool GetBool(int id) => Array.IndexOf(_boolIds, id) is var index and >= 0 && _boolValues[index];

    /// <summary>Makes <paramref name="bone"/> (or none) the transform of a humanoid bone for the look-at pass.</summary>
    public void SetBone(HumanBone bone, Transform? transform) => _rig[(int)bone] = transform;

    /// <summary>The transform of a humanoid bone, or none when unset or destroyed.</summary>
    public Transform? GetBoneTransform(HumanBone bone) => _rig[(int)bone] is { } found && found.IsAlive() ? found : null;

    /// <summary>
    /// Sets this frame's look-at weights, each clamped to 0..1: overall, then the shares of body, head and eyes.
    /// <paramref name="clampWeight"/> limits how far a bone turns: 0 not at all, 0.5 up to 90 degrees, 1 not at all.
    /// </summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f)
    {
        _lookAt.Weight = Clamp01(weight);
        _lookAt.Body = Clamp01(bodyWeight);
        _lookAt.Head = Clamp01(headWeight);
        _lookAt.Eyes = Clamp01(eyesWeight);
        _lookAt.Clamp = Clamp01(clampWeight);
    }

    public void SetLookAtPosition(Vector3 position) => _lookAt.Position = position;

    protected internal override void OnEnable() => AnimationSystem.Of(World).Add(this);

    protected internal override void OnDisable() => AnimationSystem.Of(World).Remove(this);

    /// <summary>Advances the states by one frame and writes the pose to the bones.</summary>
    internal void Animate(float deltaSeconds)
    {
        RestoreRig();
        if (_current is not null)
        {
            FollowTransitions();
            Advance(deltaSeconds);
            WritePose();
        }

        CaptureRig();
    }

    /// <summary>Asks the handlers for this frame's look-at, then turns the rig toward it.</summary>
    internal void RunLookAtPass()
    {
        _lookAt.Weight = 0f;
        var components = SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is IAnimatorIKHandler handler && !component.IsDestroyed &&
                (component is not Behaviour behaviour || behaviour.IsActiveAndEnabled))
            {
                try
                {
                    handler.OnAnimatorIK(0);
                }
                catch (Exception exception)
                {
                    World.Log.Exception(exception, $"{component.GetType().Name}.OnAnimatorIK failed on \"{Name}\"");
                }
            }
        }

        if (_lookAt.Weight > 0f)
        {
            ApplyLookAt();
        }

        for (int i = 0; i < _rigStates.Length; i++)
        {
            if (_rigStates[i].Bone is { } bone)
            {
                _rigStates[i].AfterLookAt = bone.LocalRotation;
            }
        }
    }

    private static float Clamp01(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);

    private static int CheckLayer(int layer) => layer == 0
        ? 0
        : throw new ArgumentOutOfRangeException(nameof(layer), layer, "The animator has only layer 0.");

    private void WarnUnknownParameter(string name) =>
        World.Log.Warning($"The animator on \"{Name}\" has no boolean parameter \"{name}\".");

    private void BeginFade(AnimatorState state, float seconds)
    {
        if (_next is { } pending)
        {
            // A new fade during a fade starts from where the first was heading.
            _current = pending;
        }

        if (seconds <= 0f || _current is null)
        {
            _current = new Playing(state);
            _next = null;
            return;
        }

        _next = new Playing(state);
        _fadeSeconds = seconds;
        _fadeElapsed = 0f;
    }

    private void FollowTransitions()
    {
        if (_next is not null || _controller is null)
        {
            return;
        }

        string currentName = _current!.Value.State.Name;
        // Indexed loops here and below: a foreach over a read-only list allocates an enumerator every frame.
        var transitions = _controller.Transitions;
        for (int i = 0; i < transitions.Count; i++)
        {
            var transition = transitions[i];
            bool fromHere = transition.From is null
                ? !string.Equals(transition.To, currentName, StringComparison.Ordinal)
                : string.Equals(transition.From, currentName, StringComparison.Ordinal);
            if (fromHere && GetBool(transition.Parameter) == transition.When)
            {
                BeginFade(_controller.FindState(transition.To)!, transition.DurationSeconds);
                return;
            }
        }
    }

    private void Advance(float step)
    {
        var current = _current!.Value;
        float before = current.Time;
        current.Time += step;
        _current = current;
        if (ApplyRootMotion)
        {
            MoveRoot(current.State, before, current.Time);
        }

        if (_next is { } next)
        {
            next.Time += step;
            _next = next;
            _fadeElapsed += step;
            if (_fadeElapsed >= _fadeSeconds - 1e-5f)
            {
                _current = next;
                _next = null;
            }
        }
    }

    private void MoveRoot(AnimatorState state, float from, float to)
    {
        var clips = state.Clips;
        var delta = Vector3.Zero;
        for (int c = 0; c < clips.Count; c++)
        {
            var clip = clips[c];
            var tracks = clip.Tracks;
            for (int t = 0; t < tracks.Count; t++)
            {
                var track = tracks[t];
                if (track.Path.Length == 0)
                {
                    delta += RootDelta(clip, track, from, to) / clips.Count;
                }
            }
        }

        if (delta != Vector3.Zero)
        {
            Transform.Position += Vector3.Transform(delta, Transform.Rotation);
        }
    }

    private static Vector3 RootDelta(AnimationClip clip, AnimationClip.BoneTrack track, float from, float to)
    {
        Vector3 At(float time) => track.Sample(time).Position ?? Vector3.Zero;
        float a = clip.ClipTime(from), b = clip.ClipTime(to);
        if (!clip.IsLooping || b >= a || clip.Length <= 0f)
        {
            return At(b) - At(a);
        }

        // The clip wrapped: finish the loop, then start the next one.
        return At(clip.Length) - At(a) + (At(b) - At(0f));
    }

    private void WritePose()
    {
        _poses.Clear();
        float fade = _next is null || _fadeSeconds <= 0f ? 0f : Math.Clamp(_fadeElapsed / _fadeSeconds, 0f, 1f);
        AddPose(_current!.Value, 1f - fade);
        if (_next is { } next)
        {
            AddPose(next, fade);
        }

        foreach (var (bone, sum) in _poses)
        {
            if (sum.PositionWeight > 0f)
            {
                bone.LocalPosition = sum.Position / sum.PositionWeight;
            }

            if (sum.RotationWeight > 0f)
            {
                bone.LocalRotation = sum.Rotation;
            }
        }
    }

    private void AddPose(Playing playing, float weight)
    {
        var clips = playing.State.Clips;
        if (weight <= 0f || clips.Count == 0)
        {
            return;
        }

        float clipWeight = weight / clips.Count;
        for (int c = 0; c < clips.Count; c++)
        {
            var clip = clips[c];
            float time = clip.ClipTime(playing.Time);
            var tracks = clip.Tracks;
            for (int t = 0; t < tracks.Count; t++)
            {
                var track = tracks[t];
                if (track.Path.Length == 0 || ResolveBone(track.Path) is not { } bone)
                {
                    continue;
                }

                var pose = track.Sample(time);
                ref var sum = ref CollectionsMarshal.GetValueRefOrAddDefault(_poses, bone, out _);
                if (pose.Position is { } position)
                {
                    sum.Position += position * clipWeight;
                    sum.PositionWeight += clipWeight;
                }

                if (pose.Rotation is { } rotation)
                {
                    // Sum on one hemisphere, so q and -q do not cancel.
                    if (sum.RotationWeight > 0f && Quaternion.Dot(sum.Rotation, rotation) < 0f)
                    {
                        rotation = -rotation;
                    }

                    sum.Rotation = sum.RotationWeight > 0f ? sum.Rotation + rotation * clipWeight : rotation * clipWeight;
                    sum.RotationWeight += clipWeight;
                }
            }
        }
    }

    private Transform? ResolveBone(string path)
    {
        if (!_bones.TryGetValue(path, out var bone) || (bone is not null && bone.IsDestroyed))
        {
            bone = Transform.Find(path);
            _bones[path] = bone;
        }

        return bone;
    }

    /// <summary>Undoes last frame's look-at on bones that nothing else has turned since.</summary>
    private void RestoreRig()
    {
        for (int i = 0; i < _rigStates.Length; i++)
        {
            ref var state = ref _rigStates[i];
            if (state.Bone is { } bone && bone == GetBoneTransform((HumanBone)i) && bone.LocalRotation == state.AfterLookAt)
            {
                bone.LocalRotation = state.Animated;
            }
        }
    }

    private void CaptureRig()
    {
        for (int i = 0; i < _rigStates.Length; i++)
        {
            var bone = GetBoneTransform((HumanBone)i);
            var rotation = bone?.LocalRotation ?? Quaternion.Identity;
            _rigStates[i] = new RigBoneState(bone, rotation, rotation);
        }
    }

    private void ApplyLookAt()
    {
        float maxDegrees = 180f * (1f - _lookAt.Clamp);
        int bodyBones = 0;
        foreach (var bone in BodyBones)
        {
            bodyBones += GetBoneTransform(bone) is null ? 0 : 1;
        }

        foreach (var bone in BodyBones)
        {
            Turn(GetBoneTransform(bone), _lookAt.Weight * _lookAt.Body / Math.Max(bodyBones, 1), maxDegrees);
        }

        // The neck takes half the head's turn and the head the rest of it.
        Turn(GetBoneTransform(HumanBone.Neck), _lookAt.Weight * _lookAt.Head * 0.5f, maxDegrees);
        Turn(GetBoneTransform(HumanBone.Head), _lookAt.Weight * _lookAt.Head, maxDegrees);
        Turn(GetBoneTransform(HumanBone.LeftEye), _lookAt.Weight * _lookAt.Eyes, maxDegrees);
        Turn(GetBoneTransform(HumanBone.RightEye), _lookAt.Weight * _lookAt.Eyes, maxDegrees);
    }

    /// <summary>Turns a bone's forward axis toward the look-at point by a share of the angle between them.</summary>
    private void Turn(Transform? bone, float share, float maxDegrees)
    {
        if (bone is null || share <= 0f)
        {
            return;
        }

        var forward = bone.Forward;
        var toTarget = _lookAt.Position - bone.Position;
        float angle = Rotations.Angle(forward, toTarget);
        if (angle < 1e-3f || toTarget.LengthSquared() < 1e-12f)
        {
            return;
        }

        var axis = Vector3.Cross(forward, toTarget);
        axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : bone.Up;
        float degrees = MathF.Min(angle, maxDegrees) * share;
        bone.Rotation = Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f) * bone.Rotation;
    }

    private struct Playing(AnimatorState state)
    {
        public AnimatorState State { get; } = state;

        public float Time { get; set; }
    }

    private struct PoseSum
    {
        public Vector3 Position;
        public float PositionWeight;
        public Quaternion Rotation;
        public float RotationWeight;
    }

    private record struct RigBoneState(Transform? Bone, Quaternion Animated, Quaternion AfterLookAt);

    private struct LookAt
    {
        public float Weight;
        public float Body;
        public float Head;
        public float Eyes;
        public float Clamp;
        public Vector3 Position;
    }
}
