using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Animation;
using Velkor.Engine.MathUtil;
using Velkor.Engine.Rendering;
using Velkor.Scripts.Features.Actions;
using Velkor.Scripts.LoggerSystem;

namespace Velkor.Scripts.Features.HeadTracking;

/// <summary>
/// Makes a character look at a target (by default the main camera): head and eyes through the animator's look-at,
/// the body joining in when the target is far to the side, and the whole character turning on the spot toward it.
/// Tracking fades out with distance and angle, can look partly away at random, and pauses while an action runs or
/// the demo walker walks. Main thread only.
/// </summary>
[RequiresComponent(typeof(Animator))]
public sealed class VelkorHeadTracking : Behaviour, IAnimatorIKHandler
{
    public const float POSITION_UPDATE_DELAY = 2.0f;

    // Quaternion y of a pure yaw: 0.55 is about 66.7 degrees, 0.7 about 88.9, 0.45 about 53.5.
    private const float HeadFollowLimit = 0.55f;
    private const float PivotYawLimit = 0.7f;
    private const float BodyJoinLimit = 0.45f;
    private const float TurnThresholdDegrees = 0.65f;
    private const float MinimumDirectionLength = 1e-5f;
    private const float MinimumLookAwayWeight = 0.2f;
    private static readonly Vector3 HeadPivotHeight = new(0f, 1.6f, 0f);

    /// <summary>What to look at; none at start becomes the main camera.</summary>
    public Transform? TargetObject;

    /// <summary>Tracking fades out at half this distance (0 to 100).</summary>
    public float trackingDistance = 10f;

    /// <summary>How fast the body turns toward the target (1 to 10).</summary>
    public float turnSpeed = 5f;

    public float bodyLookAtWeight = 0.6f;

    public float headLookAtWeight = 0.8f;

    public float eyesLookAtWeight = 1.0f;

    /// <summary>When true the character now and then looks partly away.</summary>
    public bool lookAway;

    private Animator? _animator;
    private float _appliedBodyLookAtWeight;
    private VelkorActionsHandler? _velkorActionsHandler;
    private float _currentLookAtWeight;
    private float _desiredLookAtWeight = 1.0f;
    private Transform? _headPivot;
    private bool _isActionRunning;
    private bool _joinedActionEvents;

    /// <summary>The smoothed overall look-at weight.</summary>
    public float CurrentLookAtWeight => _currentLookAtWeight;

    public bool IsActionRunning => _isActionRunning;

    /// <summary>Pauses tracking (true) or resumes it (false).</summary>
    public void SetActionRunning(bool newValue) => _isActionRunning = newValue;

    void IAnimatorIKHandler.OnAnimatorIK(int layerIndex) => PerformHeadTracking();

    protected override void OnStart()
    {
        _animator ??= GetComponent<Animator>();
        if (TargetObject is null)
        {
            Logger.Warn("No target object set for head tracking. Setting default target as main camera", Logger.LogCategory.Character);
            if (Camera.Main(World) is { } camera)
            {
                TargetObject = camera.Transform;
            }
        }

        _velkorActionsHandler = GetComponent<VelkorActionsHandler>();
        JoinActionEvents();

        if (_headPivot is null)
        {
            var pivot = World.CreateObject("HeadPivot");
            pivot.SetParent(SceneObject, keepWorldPose: true);
            pivot.Transform.LocalPosition = HeadPivotHeight;
            _headPivot = pivot.Transform;
        }

        StartRepeating(UpdateTarget, 0f, POSITION_UPDATE_DELAY);
    }

    // The start step joins the action events the first time; a component enabled again joins them anew, so that
    // actions still pause it after a disable.
    protected override void OnEnable() => JoinActionEvents();

    protected override void OnDisable()
    {
        if (_joinedActionEvents && _velkorActionsHandler.IsAlive())
        {
            _velkorActionsHandler.UnregisterForActionEvents(OnActionStarted, OnActionEnded);
        }

        _joinedActionEvents = false;
    }

    private void JoinActionEvents()
    {
        if (!_joinedActionEvents && _velkorActionsHandler.IsAlive())
        {
            _velkorActionsHandler.RegisterForActionEvents(OnActionStarted, OnActionEnded);
            _joinedActionEvents = true;
        }
    }

    private void OnActionStarted(string action, SceneObject? subject) => _isActionRunning = true;

    private void OnActionEnded(string action, SceneObject? subject) => _isActionRunning = false;

    private void UpdateTarget() =>
        _desiredLookAtWeight = lookAway ? World.Services.Random.Range(MinimumLookAwayWeight, 1f) : 1f;

    /// <summary>The look-at pass: weights, the head pivot, the body's turn, then the animator's look-at.</summary>
    private void PerformHeadTracking()
    {
        if (_isActionRunning || _headPivot is null)
        {
            return;
        }

        if (!TargetObject.IsAlive())
        {
            _animator?.SetLookAtWeight(0f);
            return;
        }

        var targetPosition = TargetObject.Position;
        float distance = Vector3.Distance(Transform.Position, targetPosition);
        if (distance >= 0.5f * trackingDistance)
        {
            // Out of reach the weight falls two steps a frame.
            _desiredLookAtWeight = 0f;
            if (_currentLookAtWeight > 0f)
            {
                SetCurrentLookAtWeight();
            }
        }

        SetCurrentLookAtWeight();

        _headPivot.LookAt(targetPosition);
        var pivot = _headPivot.LocalRotation;
        if (MathF.Abs(pivot.Y) > PivotYawLimit)
        {
            pivot.Y = pivot.Y >= 0f ? PivotYawLimit : -PivotYawLimit;
            _headPivot.LocalRotation = pivot;
        }

        float bodyGoal = MathF.Abs(_headPivot.LocalRotation.Y) > BodyJoinLimit ? bodyLookAtWeight / 3f : 0f;
        _appliedBodyLookAtWeight += (bodyGoal - _appliedBodyLookAtWeight) * Math.Clamp(Time.DeltaTime, 0f, 1f);

        RotateCharacterTowardsTarget(targetPosition);
        AdjustAnimatorLookAt(targetPosition);
    }

    /// <summary>Eases the overall weight toward the desired one, or toward 0 while the target is too far to the side.</summary>
    private void SetCurrentLookAtWeight()
    {
        var pivot = _headPivot!.LocalRotation;
        float current = Math.Clamp(_currentLookAtWeight, 0f, 1f);
        float goal = MathF.Abs(pivot.Y) < HeadFollowLimit ? Math.Clamp(_desiredLookAtWeight, 0f, 1f) : 0f;
        _currentLookAtWeight = current + (goal - current) * Math.Clamp(2f * Time.DeltaTime, 0f, 1f);
    }

    /// <summary>Turns the character on the spot about the vertical axis, faster the nearer the target is.</summary>
    private void RotateCharacterTowardsTarget(Vector3 targetPosition)
    {
        var toTarget = targetPosition - Transform.Position;
        if (Rotations.Angle(toTarget, Transform.Forward) <= TurnThresholdDegrees)
        {
            return;
        }

        float length = toTarget.Length();
        var direction = length > MinimumDirectionLength ? toTarget / length : Vector3.Zero;
        var facing = Rotations.LookRotation(new Vector3(direction.X, 0f, direction.Z));
        float maxDegrees = 4f * turnSpeed * Time.DeltaTime / length;
        var turned = Rotations.RotateTowards(Transform.Rotation, facing, maxDegrees);
        Transform.Rotation = Rotations.FromEuler(0f, Rotations.ToEuler(turned).Y, 0f);
    }

    private void AdjustAnimatorLookAt(Vector3 targetPosition)
    {
        if (_animator is null)
        {
            return;
        }

        _animator.SetLookAtWeight(
            Math.Clamp(_currentLookAtWeight, 0f, 1f),
            Math.Clamp(_appliedBodyLookAtWeight, 0f, 0.5f),
            Math.Clamp(headLookAtWeight / 1.25f, 0f, 0.8f),
            Math.Clamp(eyesLookAtWeight, 0f, 1f));
        _animator.SetLookAtPosition(targetPosition);
    }
}
