using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Scripts.UI.SettingsPanel;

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

    private static readonly Color CardColor = new(0.07f, 0.08f, 0.10f, 0.95f);
    private static readonly Color TitleColor = new(1f, 0.85f, 0.45f);
    private static readonly Color MessageColor = new(0.92f, 0.93f, 0.95f);

    public static UINotificationController Build(World world, string name = "Notifications")
    {
        var templates = world.CreateObject("Notification Templates");
        templates.SetActive(false);
        var card = BuildCard(world, templates);

        var panel = world.CreateObject(name);
        panel.SetActive(false);
        var rect = panel.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        panel.AddComponent<Canvas>().SortOrder = PanelSortOrder;
        var group = panel.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        panel.AddComponent<FadeCanvas>();
        var controller = panel.AddComponent<UINotificationController>();
        controller._uiNotificationPrefab = card;
        controller._spacing = CardSpacing;
        controller._activeNotificationPos = new Vector2(-RightMargin, -TopOffset);
        controller._deactivatedNotificationPos = new Vector2(CardWidth + 2 * RightMargin, -TopOffset);
        panel.SetActive(true);
        return controller;
    }

    /// <summary>A card whose right top corner is its anchor and pivot, at the panel's right top corner.</summary>
    private static UINotification BuildCard(World world, SceneObject parent)
    {
        var card = world.CreateObject("Notification", parent);
        var rect = card.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.One;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = Vector2.One;
        rect.SizeDelta = new Vector2(CardWidth, CardHeight);
        card.AddComponent<Image>().Color = CardColor;

        var notification = card.AddComponent<UINotification>();
        var icon = Place(card, "Icon", 14f, (CardHeight - IconSize) / 2f, IconSize, IconSize).AddComponent<Image>();
        icon.RaycastTarget = false;
        notification._notificationIcon = icon;
        float textLeft = IconSize + 28f;
        float textWidth = CardWidth - textLeft - 12f;
        notification._notificationTitleText = Text(Place(card, "Title", textLeft, 10f, textWidth, 24f), 19f, TitleColor);
        notification._notificationMessageText = Text(Place(card, "Message", textLeft, 36f, textWidth, CardHeight - 42f), 15f, MessageColor);
        return notification;
    }

    private static SceneObject Place(SceneObject parent, string name, float left, float top, float width, float height)
    {
        var sceneObject = parent.World.CreateObject(name, parent);
        var rect = sceneObject.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.AnchoredPosition = new Vector2(left, -top);
        rect.SizeDelta = new Vector2(width, height);
        return sceneObject;
    }

    private static Label Text(SceneObject sceneObject, float fontSize, Color color)
    {
        var label = sceneObject.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Color = color;
        label.RichText = false;
        label.RaycastTarget = false;
        return label;
    }
}
