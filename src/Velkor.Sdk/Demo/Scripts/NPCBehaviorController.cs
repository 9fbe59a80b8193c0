using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Animation;
using Velkor.Engine.MathUtil;
using Velkor.Scripts.Features.HeadTracking;

namespace Velkor.Scripts.Demo;

/// <summary>
/// A two-state demo walker: in <see cref="State.Move"/> it walks straight toward its target and turns idle on arrival.
/// Its state and target are set from the scene (buttons, animation events); no code of the system calls them. While it
/// walks, the character's head tracking is paused.
/// </summary>
public sealed class NPCBehaviorController : Behaviour
{
    private const float MinimumDirectionLength = 1e-5f;
    private const float MinimumFlatLengthSquared = 1e-10f;
    private const float CrossFadeFraction = 0.01f;

    public enum State
    {
        Move = 0,
        Idle = 1,
    }

    /// <summary>Walking speed in units per second.</summary>
    public float moveSpeed;

    public float targetDistanceThreshold = 0.1f;

    public float rotationSpeed = 5f;

    private Animator? _animator;
    private VelkorHeadTracking? _velkorHeadTracking;
    private State _currentState;
    private Transform? _currentTarget;
    private Quaternion _originalRotation = Quaternion.Identity;

    public State CurrentState => _currentState;

    public void UpdateCurrentTarget(Transform newTarget) => _currentTarget = newTarget;

    /// <exception cref="ArgumentOutOfRangeException">The number names no state (it is kept, and the walker stands still).</exception>
    public void UpdateState(int newState) => UpdateState((State)newState);

    /// <exception cref="ArgumentOutOfRangeException">The value names no state (it is kept, and the walker stands still).</exception>
    public void UpdateState(State newState)
    {
        _currentState = newState;
        PerformPostUpdateStateActions();
    }

    protected override void OnCreate()
    {
        _animator = GetComponent<Animator>();
        _velkorHeadTracking = GetComponent<VelkorHeadTracking>();
    }

    protected override void OnStart()
    {
        _currentState = State.Idle;
        _originalRotation = Transform.Rotation;
    }

    protected override void OnUpdate()
    {
        if (_currentState == State.Move)
        {
            Move();
        }
    }

    private void Move()
    {
        if (!_currentTarget.IsAlive())
        {
            return;
        }

        var toTarget = _currentTarget.Position - Transform.Position;
        if (toTarget.Length() < targetDistanceThreshold)
        {
            _currentState = State.Idle;
            PerformPostUpdateStateActions();
            return;
        }

        var direction = toTarget.Length() > MinimumDirectionLength ? Vector3.Normalize(toTarget) : Vector3.Zero;
        var flat = new Vector3(direction.X, 0f, direction.Z);
        if (flat.LengthSquared() >= MinimumFlatLengthSquared)
        {
            Transform.Rotation = Rotations.Slerp(Transform.Rotation, Rotations.LookRotation(flat), Time.DeltaTime * rotationSpeed);
        }

        Transform.Position += flat * (moveSpeed * Time.DeltaTime);
    }

    private void PerformPostUpdateStateActions()
    {
        switch (_currentState)
        {
            case State.Idle:
                _animator?.CrossFade("Idle", CrossFadeFraction);
                _velkorHeadTracking?.SetActionRunning(false);
                Transform.Rotation = Rotations.Slerp(Transform.Rotation, _originalRotation, Time.DeltaTime * rotationSpeed);
                break;
            case State.Move:
                _animator?.CrossFade("Walking", CrossFadeFraction);
                _velkorHeadTracking?.SetActionRunning(true);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(_currentState), _currentState, "The walker knows only the states Move and Idle.");
        }
    }
}
