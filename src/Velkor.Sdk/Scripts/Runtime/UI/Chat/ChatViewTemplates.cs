using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.UI;

namespace Velkor.Scripts.UI.Chat;


/// <summary>
/// Builds the templates of the three chat views from engine UI widgets, in the shape the views look up: each a hidden
/// root with its own canvas, a canvas group and the view component, a text input field for typed lines and a
/// recording marker. Templates stay hidden; the views show copies of them.
/// </summary>
public static class ChatViewTemplates
{
    private const float Margin = 20f;
    private const float FontSize = 20f;
    // The marker is hidden until the microphone records; then it shows at full strength.
    private const float MarkerAlpha = 0f;
    private const float MarkerSize = 28f;
    private static readonly Sprite MarkerSprite = new("recording-marker");

    // The chat box takes the left part of the screen up to these fractions of its width and height, so that it
    // keeps clear of the middle of the view at any window size (364 by 280 pixels in a 1280 by 720 window).
    private const float ChatBoxWidthShare = 0.3f;
    private const float ChatBoxTopShare = 0.5f;
    private const float ChatBoxBottom = 80f;

    // The feedback buttons (two 24-pixel squares 4 apart) and the gap before them.
    private const float FeedbackButtonsWidth = 56f;
    private static readonly Color PanelColor = new(0f, 0f, 0f, 0.55f);
    private static readonly Color FieldColor = new(1f, 1f, 1f, 0.15f);

    // The thumb pictures are resources of the program (PNG files by these names); without them plain squares show.
    private static readonly Sprite ThumbsUpSprite = new("feedback-thumbs-up");
    private static readonly Sprite ThumbsDownSprite = new("feedback-thumbs-down");
    private static readonly Color ThumbColor = new(1f, 1f, 1f, 0.55f);
    private static readonly Color ThumbsUpColor = new(0.35f, 0.85f, 0.45f);
    private static readonly Color ThumbsDownColor = new(1f, 0.55f, 0.30f);

    /// <summary>A hidden handler object with all three templates assigned, then shown so that it builds its views.</summary>
    public static VelkorChatUIHandler CreateHandler(World world, string name = "Chat UI")
    {
        var host = world.CreateObject(name);
        host.SetActive(false);
        var handler = host.AddComponent<VelkorChatUIHandler>();
        handler.chatBoxPrefab = BuildChatBox(world);
        handler.questionAnswerPrefab = BuildQuestionAnswer(world);
        handler.subtitlePrefab = BuildSubtitle(world);
        host.SetActive(true);
        return handler;
    }

    /// <summary>
    /// Root, then Frame / ScrollView (scroll view) / Viewport / ChatPanel (rows stacked from the top), whose first child
    /// is the hidden row template: a text on its root and the feedback buttons as its first child.
    /// </summary>
    public static SceneObject BuildChatBox(World world)
    {
        var root = Root<ChatBoxUI>(world, "ChatBoxView", out var view);
        var frame = Rect(world, root, "Frame", Vector2.Zero, new Vector2(ChatBoxWidthShare, ChatBoxTopShare),
            new Vector2(Margin, ChatBoxBottom), new Vector2(-Margin, -ChatBoxBottom));
        // Only what is read or used there (the rows, the field, the buttons) takes the pointer, not the backdrop.
        var backdrop = frame.AddComponent<Image>();
        backdrop.Color = PanelColor;
        backdrop.RaycastTarget = false;
        var scrollObject = Fill(world, frame, "ScrollView");
        var scroll = scrollObject.AddComponent<ScrollRect>();
        var viewport = Fill(world, scrollObject, "Viewport");
        // A scrolled history shows whole lines only.
        viewport.AddComponent<RectMask>().HidesCutGraphics = true;
        var panel = world.CreateObject("ChatPanel", viewport);
        var panelRect = panel.AddComponent<RectTransform>();
        panelRect.AnchorMin = new Vector2(0f, 1f);
        panelRect.AnchorMax = Vector2.One;
        panelRect.Pivot = new Vector2(0.5f, 1f);
        panelRect.SizeDelta = Vector2.Zero;
        var rows = panel.AddComponent<VerticalLayoutGroup>();
        rows.Padding = new Padding(8f, 8f + FeedbackButtonsWidth, 8f, 8f);
        rows.Spacing = 4f;
        rows.FitHeightToContent = true;
        scroll.Viewport = viewport.GetComponent<RectTransform>();
        scroll.Content = panelRect;

        var row = world.CreateObject("MessageRow", panel);
        row.AddComponent<RectTransform>();
        row.AddComponent<Label>().FontSize = FontSize;
        FeedbackButtons(world, row);
        row.SetActive(false);

        TextField(world, root);
        view.recordingMarker = Marker(world, root);
        return root;
    }

    /// <summary>Root, then Background with QuestionText and AnswerBox / AnswerText, whose first child is the feedback buttons.</summary>
    public static SceneObject BuildQuestionAnswer(World world)
    {
        var root = Root<QuestionAnswerUI>(world, "QuestionAnswerView", out var view);
        var background = Rect(world, root, "Background", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f),
            new Vector2(-320f, 80f), new Vector2(640f, 180f));
        var backdrop = background.AddComponent<Image>();
        backdrop.Color = PanelColor;
        backdrop.RaycastTarget = false;
        var question = Rect(world, background, "QuestionText", Vector2.Zero, Vector2.Zero, new Vector2(12f, 120f),
            new Vector2(616f, 52f));
        question.AddComponent<Label>().FontSize = FontSize;
        var answerBox = Rect(world, background, "AnswerBox", Vector2.Zero, Vector2.Zero, new Vector2(8f, 8f),
            new Vector2(624f - FeedbackButtonsWidth, 104f));
        answerBox.AddComponent<Image>().Color = FieldColor;
        var answer = Fill(world, answerBox, "AnswerText");
        answer.AddComponent<Label>().FontSize = FontSize;
        FeedbackButtons(world, answer);

        TextField(world, root);
        view.recordingMarker = Marker(world, root);
        return root;
    }

    /// <summary>
    /// Root, then a dark backdrop fitted to the line (readable over any part of the scene), holding Subtitle (the first
    /// text of the tree) with the feedback buttons as its first child, just right of the text.
    /// </summary>
    public static SceneObject BuildSubtitle(World world)
    {
        var root = Root<SubtitleChatUI>(world, "SubtitleView", out var view);
        var backdrop = world.CreateObject("SubtitleBackdrop", root);
        var backdropRect = backdrop.AddComponent<RectTransform>();
        backdropRect.AnchorMin = new Vector2(0.5f, 0f);
        backdropRect.AnchorMax = new Vector2(0.5f, 0f);
        backdropRect.Pivot = new Vector2(0.5f, 0f);
        backdropRect.AnchoredPosition = new Vector2(0f, 80f);
        var panel = backdrop.AddComponent<Image>();
        panel.Color = PanelColor;
        panel.RaycastTarget = false;

        var subtitle = world.CreateObject("Subtitle", backdrop);
        subtitle.AddComponent<RectTransform>();
        var label = subtitle.AddComponent<Label>();
        label.FontSize = FontSize;
        label.Alignment = TextAlignment.Center;
        FeedbackButtons(world, subtitle);
        var fit = backdrop.AddComponent<TextBackdrop>();
        fit.Label = label;
        fit.Padding = new Padding(12f, 12f + FeedbackButtonsWidth, 8f, 8f);
        fit.MaxWidth = 760f;
        fit.Fit();

        TextField(world, root);
        view.recordingMarker = Marker(world, root);
        return root;
    }

    private static SceneObject Root<TView>(World world, string name, out TView view) where TView : ChatUIBase, new()
    {
        var root = world.CreateObject(name);
        root.SetActive(false);
        var rect = root.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        root.AddComponent<Canvas>();

        // Hidden until a character becomes active: the settings panel's appearance part fades the view in and out.
        root.AddComponent<CanvasGroup>().Alpha = 0f;
        view = root.AddComponent<TView>();
        return root;
    }

    /// <summary>An object whose rectangle sits at <paramref name="position"/> (its bottom-left corner) from the anchors.</summary>
    private static SceneObject Rect(World world, SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 position, Vector2 size)
    {
        var sceneObject = world.CreateObject(name, parent);
        var rect = sceneObject.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return sceneObject;
    }

    private static SceneObject Fill(World world, SceneObject parent, string name)
    {
        var sceneObject = world.CreateObject(name, parent);
        var rect = sceneObject.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return sceneObject;
    }

    /// <summary>
    /// Thumbs-up and thumbs-down buttons just right of their line's top-right corner, each with a hidden fill; the
    /// views leave <see cref="FeedbackButtonsWidth"/> free there so the buttons never cover the text.
    /// </summary>
    private static void FeedbackButtons(World world, SceneObject line)
    {
        var buttons = Rect(world, line, "FeedbackButtons", new Vector2(1f, 1f), new Vector2(1f, 1f),
            new Vector2(4f, -24f), new Vector2(52f, 24f));
        var feedback = buttons.AddComponent<VelkorFeedbackHandler>();
        (feedback._thumbsUPButton, feedback._thumbsUPFill) = Thumb(world, buttons, "ThumbsUp", 0f, ThumbsUpSprite, ThumbsUpColor);
        (feedback._thumbsDownButton, feedback._thumbsDownFill) = Thumb(world, buttons, "ThumbsDown", 28f, ThumbsDownSprite, ThumbsDownColor);
    }

    /// <summary>A thumb button with its hidden fill: the same picture in the rating's colour, shown while it is the chosen one.</summary>
    private static (Button Button, SceneObject Fill) Thumb(World world, SceneObject buttons, string name, float x, Sprite sprite, Color chosen)
    {
        var thumb = Rect(world, buttons, name, Vector2.Zero, Vector2.Zero, new Vector2(x, 0f), new Vector2(24f, 24f));
        var picture = thumb.AddComponent<Image>();
        picture.Sprite = sprite;
        picture.Color = ThumbColor;
        var button = thumb.AddComponent<Button>();
        var fill = Fill(world, thumb, "Fill");
        var filled = fill.AddComponent<Image>();
        filled.Sprite = sprite;
        filled.Color = chosen;
        filled.RaycastTarget = false;
        fill.SetActive(false);
        return (button, fill);
    }

    /// <summary>The text field along the bottom left, as wide as the chat box.</summary>
    private static void TextField(World world, SceneObject root)
    {
        var fieldObject = Rect(world, root, "InputField", Vector2.Zero, new Vector2(ChatBoxWidthShare, 0f),
            new Vector2(Margin, Margin), new Vector2(-Margin, 40f));
        fieldObject.AddComponent<Image>().Color = FieldColor;
        var field = fieldObject.AddComponent<InputField>();
        var text = Fill(world, fieldObject, "Text").AddComponent<Label>();
        text.FontSize = FontSize;
        text.RichText = false;
        var placeholder = Fill(world, fieldObject, "Placeholder").AddComponent<Label>();
        placeholder.FontSize = FontSize;
        placeholder.Text = "Type a message...";
        placeholder.Color = new Color(1f, 1f, 1f, 0.5f);
        field.TextComponent = text;
        field.Placeholder = placeholder;
    }

    /// <summary>The recording marker, a red dot at the right end of the text field, where the player looks to type or talk.</summary>
    private static SceneObject Marker(World world, SceneObject root)
    {
        var anchor = new Vector2(ChatBoxWidthShare, 0f);
        float inset = (40f - MarkerSize) / 2f;
        var marker = Rect(world, root, "RecordingMarker", anchor, anchor, new Vector2(-Margin - inset - MarkerSize, Margin + inset),
            new Vector2(MarkerSize, MarkerSize));
        var image = marker.AddComponent<Image>();
        image.Sprite = MarkerSprite;
        image.Color = new Color(1f, 0f, 0f, MarkerAlpha);
        image.RaycastTarget = false;
        return marker;
    }
}
