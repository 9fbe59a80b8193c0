/*
 * Fills one reusable notice card with a notice's content and switches its scene object on and off.
 * The controller calls Initialize for each notice a card takes, and SetActive(false) once the card
 * has slid out.
 */
using Velkor.Engine;
using Velkor.Engine.UI;

namespace Velkor.Scripts.Addons.NotificationSystem;

/// <summary>One notice card: icon, title and message. The controller moves it; it hides itself when made.</summary>
[RequiresComponent(typeof(RectTransform))]
public sealed class UINotification : Behaviour
{
    public Image? _notificationIcon;
    public Label? _notificationTitleText;
    public Label? _notificationMessageText;

    public RectTransform NotificationRectTransform => GetComponent<RectTransform>()!;

    public void SetActive(bool value) => SceneObject.SetActive(value);

    /// <exception cref="ArgumentNullException"><paramref name="soNotification"/> is null.</exception>
    public void Initialize(SONotification? soNotification)
    {
        if (soNotification is null)
        {
            throw new ArgumentNullException(nameof(soNotification), "SONotification is null.");
        }

        // Each part is optional: one that is not set is skipped, and the others are still filled.
        if (_notificationIcon is not null)
        {
            _notificationIcon.Sprite = soNotification.Icon;
        }

        if (_notificationTitleText is not null)
        {
            _notificationTitleText.Text = soNotification.NotificationTitle;
        }

        if (_notificationMessageText is not null)
        {
            _notificationMessageText.Text = soNotification.NotificationMessage;
        }

        // Comes last, so the card is shown with its new content already in place.
        SetActive(true);
    }

    protected override void OnCreate() => SetActive(false);
}
