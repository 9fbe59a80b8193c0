using System.Collections;
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Animation;
using Velkor.Engine.Routines;
using Velkor.Engine.UI;
using Velkor.Scripts.UI.SettingsPanel;

namespace Velkor.Scripts.Addons.NotificationSystem;

/// <summary>
/// Shows notices on up to three cards stacked on the notification panel: each slides in, stays, and slides out, while
/// the panel fades in around them and out after the last. Requests that find no free card, or arrive while a card
/// slides, wait and are shown one per card that retires.
/// </summary>
[RequiresComponent(typeof(CanvasGroup), typeof(FadeCanvas))]
public sealed class UINotificationController : Behaviour
{
    public const int MAX_NUMBER_OF_NOTIFICATION_AT_SAME_TIME = 3;

    /// <summary>The card template.</summary>
    public UINotification? _uiNotificationPrefab;

    /// <summary>Vertical distance between stacked cards.</summary>
    public int _spacing = 100;

    /// <summary>The topmost card's position; each later card sits <see cref="_spacing"/> lower.</summary>
    public Vector2 _activeNotificationPos;

    /// <summary>Where free cards wait, and where cards slide in from and out to.</summary>
    public Vector2 _deactivatedNotificationPos;

    public float _activeDuration = 4f;
    public float _slipDuration = 0.3f;

    /// <summary>How long a slide keeps its end position before it counts as finished.</summary>
    public float _delay = 0.3f;

    public AnimationCurve _slipAnimationCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);

    private readonly float _fadeInDuration = 0.35f;
    private readonly float _fadeOutDuration = 0.2f;
    private readonly Queue<UINotification> _activeUINotifications = new();
    private readonly Queue<UINotification> _deactivatedUINotifications = new();
    private readonly List<SONotification> _pendingNotificationsOrder = [];
    private bool _isNotificationAnimationInProgress;
    private CanvasGroup? _canvasGroup;
    private FadeCanvas? _fadeCanvas;
    private NotificationSystemHandler? _handler;

    /// <summary>The cards on screen, oldest first.</summary>
    public IReadOnlyCollection<UINotification> ActiveNotifications => _activeUINotifications;

    /// <summary>The requests not shown yet, in arrival order.</summary>
    public IReadOnlyList<SONotification> PendingNotifications => _pendingNotificationsOrder;

    protected override void OnCreate() => InitializeUINotifications();

    protected override void OnEnable()
    {
        _handler = NotificationSystemHandler.Instance;
        if (_handler is not null)
        {
            _handler.OnNotificationRequested += NotificationSystemHandler_OnNotificationRequested;
        }
    }

    protected override void OnDisable()
    {
        if (_handler is not null)
        {
            _handler.OnNotificationRequested -= NotificationSystemHandler_OnNotificationRequested;
        }
    }

    private void InitializeUINotifications()
    {
        _canvasGroup = GetComponent<CanvasGroup>();
        _fadeCanvas = GetComponent<FadeCanvas>();
        if (_uiNotificationPrefab is null)
        {
            throw new InvalidOperationException("UINotificationController needs its card template (_uiNotificationPrefab) set in the scene.");
        }

        for (int i = 0; i < MAX_NUMBER_OF_NOTIFICATION_AT_SAME_TIME; i++)
        {
            var card = World.Instantiate(_uiNotificationPrefab.SceneObject, SceneObject).GetComponent<UINotification>()!;
            card.NotificationRectTransform.AnchoredPosition = _deactivatedNotificationPos;
            _deactivatedUINotifications.Enqueue(card);
        }

        // Copying the cards can bring up other components of a scene still being made, whose notices then wait here.
        if (AreTherePendingNotifications())
        {
            TryInitializeNewNotification(_pendingNotificationsOrder[0]);
        }
    }

    private void NotificationSystemHandler_OnNotificationRequested(SONotification notification)
    {
        _pendingNotificationsOrder.Add(notification);
        TryInitializeNewNotification(notification);
    }

    private void TryInitializeNewNotification(SONotification notification)
    {
        if (_isNotificationAnimationInProgress || _deactivatedUINotifications.Count == 0)
        {
            return;
        }

        var card = GetAvailableUINotification();
        card.Initialize(notification);
        StartNotificationUICoroutine(card, notification);
    }

    private UINotification GetAvailableUINotification() => _deactivatedUINotifications.Dequeue();

    private void StartNotificationUICoroutine(UINotification card, SONotification notification)
    {
        float gap = _delay + (_fadeInDuration + _activeDuration + 2 * _slipDuration) + 0.5f;
        _fadeCanvas!.StartFadeInFadeOutWithGap(_canvasGroup!, _fadeInDuration, _fadeOutDuration, gap);
        _activeUINotifications.Enqueue(card);
        StartRoutine(StartNotificationUI(card, notification));
    }

    private IEnumerator StartNotificationUI(UINotification card, SONotification notification)
    {
        _pendingNotificationsOrder.Remove(notification);
        yield return MoveUINotificationToActivePosition(card);
        yield return new WaitSeconds(_activeDuration);
        UpdateUINotificationPositions();
        yield return MoveUINotificationToHiddenPosition(card);
        DeactivateAndEnqueueUINotification();
        if (AreTherePendingNotifications())
        {
            TryInitializeAndStartNewNotification();
        }

        UpdateUINotificationPositions();
    }

    private IEnumerator MoveUINotificationToActivePosition(UINotification card)
    {
        var target = new Vector2(_activeNotificationPos.X, _activeNotificationPos.Y - _spacing * (_activeUINotifications.Count - 1));
        return MoveUINotificationToTargetPos(card, target);
    }

    private IEnumerator MoveUINotificationToHiddenPosition(UINotification card) =>
        MoveUINotificationToTargetPos(card, _deactivatedNotificationPos);

    private IEnumerator MoveUINotificationToTargetPos(UINotification card, Vector2 target)
    {
        _isNotificationAnimationInProgress = true;
        float elapsed = 0f;
        var start = card.NotificationRectTransform.AnchoredPosition;
        while (elapsed <= _slipDuration + _delay)
        {
            elapsed += Time.DeltaTime;
            float t = Math.Clamp(elapsed / _slipDuration, 0f, 1f);
            float progress = Math.Clamp(_slipAnimationCurve.Evaluate(t), 0f, 1f);
            card.NotificationRectTransform.AnchoredPosition = start + (target - start) * progress;
            yield return null;
        }

        _isNotificationAnimationInProgress = false;
    }

    /// <summary>Slides every card on screen to its slot, the oldest to the top.</summary>
    private void UpdateUINotificationPositions()
    {
        var target = _activeNotificationPos;
        foreach (var card in _activeUINotifications)
        {
            StartRoutine(MoveUINotificationToTargetPos(card, target));
            target.Y -= _spacing;
        }
    }

    // Cards retire in the order in which they started, so the one retiring is first in the queue.
    private void DeactivateAndEnqueueUINotification()
    {
        var card = _activeUINotifications.Dequeue();
        card.SetActive(false);
        _deactivatedUINotifications.Enqueue(card);
        UpdateUINotificationPositions();
    }

    private void TryInitializeAndStartNewNotification()
    {
        var notification = _pendingNotificationsOrder[0];
        var card = GetAvailableUINotification();
        card.Initialize(notification);
        StartNotificationUICoroutine(card, notification);
    }

    private bool AreTherePendingNotifications() => _pendingNotificationsOrder.Count > 0;
}
