using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Scripts.UI.SettingsPanel;
using Velkor.Scripts.UI.Utils;

namespace Velkor.Scripts.Addons.NotificationSystem;

/// <summary>
/// Builds the notification panel: a screen-wide canvas, faded out at start, whose cards stack down from the top right
/// corner and slide in from beyond the right edge; the card template waits in a hidden holder.
/// </summary>
public static class NotificationPanelTemplates
{
    public const int PanelSortOrder = 300;
    public const float CardWidth = 380f;
    // Room for a title and three lines of message.
    public const float CardHeight = 104f;
    private const int CardSpacing = (int)CardHeight + 10;
    public const float TopOffset = 50f;
    public const float RightMargin = 20f;

    private const float IconSize = 56f;
    private const float TextLeft = IconSize + 28f;
    private const float TextWidth = CardWidth - TextLeft - 12f;

    private static readonly UiTheme Theme = UiTheme.Default;

    public static UINotificationController Build(World world, string name = "Notifications")
    {
        var templates = new UiNode("Notification Templates") { Active = false }.Build(world);
        var card = BuildCard(templates);
        var controller = new UINotificationController
        {
            _uiNotificationPrefab = card,
            _spacing = CardSpacing,
            _activeNotificationPos = new Vector2(-RightMargin, -TopOffset),
            _deactivatedNotificationPos = new Vector2(CardWidth + 2 * RightMargin, -TopOffset),
        };
        var panel = new UiNode(name)
        {
            Active = false,
            Rect = Place.Fill(),
            Components =
            [
                new Canvas { SortOrder = PanelSortOrder },
                new CanvasGroup { Alpha = 0f, BlocksRaycasts = false },
                new FadeCanvas(),
                controller,
            ],
        }.Build(world);
        panel.SetActive(true);
        return controller;
    }

    /// <summary>A card whose right top corner is its anchor and pivot, at the panel's right top corner.</summary>
    private static UINotification BuildCard(SceneObject parent)
    {
        var icon = new Image { RaycastTarget = false };
        var title = CardText(Theme.CardTitleFontSize, Theme.CardTitle);
        var message = CardText(Theme.SmallFontSize, Theme.Text);
        var notification = new UINotification
        {
            _notificationIcon = icon,
            _notificationTitleText = title,
            _notificationMessageText = message,
        };
        new UiNode("Notification")
        {
            Rect = Place.At(Vector2.One, Vector2.Zero, new Vector2(CardWidth, CardHeight)),
            Components = [new Image { Color = Theme.Card }, notification],
            Children =
            [
                new UiNode("Icon") { Rect = Place.FromTopLeft(14f, (CardHeight - IconSize) / 2f, IconSize, IconSize), Components = [icon] },
                new UiNode("Title") { Rect = Place.FromTopLeft(TextLeft, 10f, TextWidth, 24f), Components = [title] },
                new UiNode("Message") { Rect = Place.FromTopLeft(TextLeft, 36f, TextWidth, CardHeight - 42f), Components = [message] },
            ],
        }.Build(parent);
        return notification;
    }

    /// <summary>Card text is shown as written: a notice's words carry no markup.</summary>
    private static Label CardText(float fontSize, Color color)
    {
        var label = Theme.Text("", fontSize, color);
        label.RichText = false;
        return label;
    }
}
