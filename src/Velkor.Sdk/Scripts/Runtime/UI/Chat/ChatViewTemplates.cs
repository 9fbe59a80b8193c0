using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Scripts.UI.Utils;

namespace Velkor.Scripts.UI.Chat;


/// <summary>
/// Builds the templates of the three chat views from engine UI widgets, in the shape the views look up: each a hidden
/// root with its own canvas, a canvas group and the view component, a text input field for typed lines and a
/// recording marker. Templates stay hidden; the views show copies of them.
/// </summary>
public static class ChatViewTemplates
{
    private static readonly UiTheme Theme = UiTheme.Default;
    private static readonly float Margin = Theme.Margin;

    // The marker is hidden until the microphone records; then it shows at full strength.
    private const float MarkerAlpha = 0f;
    private const float MarkerSize = 28f;
    private const float FieldHeight = 40f;
    private static readonly Sprite MarkerSprite = new("recording-marker");

    // The chat box takes the left part of the screen up to these fractions of its width and height, so that it
    // keeps clear of the middle of the view at any window size (364 by 280 pixels in a 1280 by 720 window).
    private const float ChatBoxWidthShare = 0.3f;
    private const float ChatBoxTopShare = 0.5f;
    private const float ChatBoxBottom = 80f;

    // The feedback buttons (two 24-pixel squares 4 apart) and the gap before them.
    private const float FeedbackButtonsWidth = 56f;

    // The thumb pictures are resources of the program (PNG files by these names); without them plain squares show.
    private static readonly Sprite ThumbsUpSprite = new("feedback-thumbs-up");
    private static readonly Sprite ThumbsDownSprite = new("feedback-thumbs-down");
    private static readonly Color ThumbColor = new(1f, 1f, 1f, 0.55f);
    private static readonly Color ThumbsUpColor = new(0.35f, 0.85f, 0.45f);
    private static readonly Color ThumbsDownColor = new(1f, 0.55f, 0.30f);

    /// <summary>A hidden handler object with all three templates assigned, then shown so that it builds its views.</summary>
    public static VelkorChatUIHandler CreateHandler(World world, string name = "Chat UI")
    {
        var handler = new VelkorChatUIHandler();
        var host = new UiNode(name) { Active = false, Components = [handler] }.Build(world);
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
        var viewport = Place.Fill();
        var rows = Place.Span(new Vector2(0f, 1f), Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1f));
        return Root(world, "ChatBoxView", new ChatBoxUI(),
            new UiNode("Frame")
            {
                Rect = Place.Span(Vector2.Zero, new Vector2(ChatBoxWidthShare, ChatBoxTopShare),
                    new Vector2(Margin, ChatBoxBottom), new Vector2(-Margin, -ChatBoxBottom), Vector2.Zero),
                Components = [Backdrop()],
                Children =
                [
                    new UiNode("ScrollView")
                    {
                        Rect = Place.Fill(),
                        Components = [new ScrollRect { Viewport = viewport, Content = rows }],
                        Children =
                        [
                            new UiNode("Viewport")
                            {
                                Rect = viewport,
                                // A scrolled history shows whole lines only.
                                Components = [new RectMask { HidesCutGraphics = true }],
                                Children =
                                [
                                    new UiNode("ChatPanel")
                                    {
                                        Rect = rows,
                                        Components =
                                        [
                                            new VerticalLayoutGroup
                                            {
                                                Padding = new Padding(8f, 8f + FeedbackButtonsWidth, 8f, 8f),
                                                Spacing = 4f,
                                                FitHeightToContent = true,
                                            },
                                        ],
                                        Children =
                                        [
                                            new UiNode("MessageRow")
                                            {
                                                Rect = new RectTransform(),
                                                Components = [new Label { FontSize = Theme.ChatFontSize }],
                                                Children = [FeedbackButtons()],
                                                Active = false,
                                            },
                                        ],
                                    },
                                ],
                            },
                        ],
                    },
                ],
            });
    }

    /// <summary>Root, then Background with QuestionText and AnswerBox / AnswerText, whose first child is the feedback buttons.</summary>
    public static SceneObject BuildQuestionAnswer(World world) =>
        Root(world, "QuestionAnswerView", new QuestionAnswerUI(),
            new UiNode("Background")
            {
                Rect = Place.Span(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(-320f, 80f), new Vector2(640f, 180f),
                    Vector2.Zero),
                Components = [Backdrop()],
                Children =
                [
                    new UiNode("QuestionText")
                    {
                        Rect = Place.At(Vector2.Zero, new Vector2(12f, 120f), new Vector2(616f, 52f)),
                        Components = [new Label { FontSize = Theme.ChatFontSize }],
                    },
                    new UiNode("AnswerBox")
                    {
                        Rect = Place.At(Vector2.Zero, new Vector2(8f, 8f), new Vector2(624f - FeedbackButtonsWidth, 104f)),
                        Components = [new Image { Color = Theme.ChatField }],
                        Children =
                        [
                            new UiNode("AnswerText")
                            {
                                Rect = Place.Fill(),
                                Components = [new Label { FontSize = Theme.ChatFontSize }],
                                Children = [FeedbackButtons()],
                            },
                        ],
                    },
                ],
            });

    /// <summary>
    /// Root, then a dark backdrop fitted to the line (readable over any part of the scene), holding Subtitle (the first
    /// text of the tree) with the feedback buttons as its first child, just right of the text.
    /// </summary>
    public static SceneObject BuildSubtitle(World world)
    {
        var line = new Label { FontSize = Theme.ChatFontSize, Alignment = TextAlignment.Center };
        var fit = new TextBackdrop { Label = line, Padding = new Padding(12f, 12f + FeedbackButtonsWidth, 8f, 8f), MaxWidth = 760f };
        var root = Root(world, "SubtitleView", new SubtitleChatUI(),
            new UiNode("SubtitleBackdrop")
            {
                Rect = new RectTransform { AnchorMin = new Vector2(0.5f, 0f), AnchorMax = new Vector2(0.5f, 0f),
                    Pivot = new Vector2(0.5f, 0f), AnchoredPosition = new Vector2(0f, 80f) },
                Components = [Backdrop(), fit],
                Children = [new UiNode("Subtitle") { Rect = new RectTransform(), Components = [line], Children = [FeedbackButtons()] }],
            });
        fit.Fit();
        return root;
    }

    /// <summary>
    /// A hidden root with its canvas, its canvas group and the view, holding <paramref name="content"/>, then the text
    /// field and the recording marker.
    /// </summary>
    private static SceneObject Root(World world, string name, ChatUIBase view, UiNode content)
    {
        var marker = new Image { Sprite = MarkerSprite, Color = new Color(1f, 0f, 0f, MarkerAlpha), RaycastTarget = false };
        var root = new UiNode(name)
        {
            Active = false,
            Rect = Place.Fill(),
            // Hidden until a character becomes active: the settings panel's appearance part fades the view in and out.
            Components = [new Canvas(), new CanvasGroup { Alpha = 0f }, view],
            Children = [content, TextField(), Marker(marker)],
        }.Build(world);
        view.recordingMarker = marker.SceneObject;
        return root;
    }

    /// <summary>The views' backdrop: only what is read or used there (the rows, the field, the buttons) takes the pointer.</summary>
    private static Image Backdrop() => new() { Color = Theme.ChatBackdrop, RaycastTarget = false };

    /// <summary>
    /// Thumbs-up and thumbs-down buttons just right of their line's top-right corner, each with a hidden fill; the
    /// views leave <see cref="FeedbackButtonsWidth"/> free there so the buttons never cover the text.
    /// </summary>
    private static UiNode FeedbackButtons()
    {
        var (up, upFill) = (new Button(), FillImage(ThumbsUpSprite, ThumbsUpColor));
        var (down, downFill) = (new Button(), FillImage(ThumbsDownSprite, ThumbsDownColor));
        var feedback = new VelkorFeedbackHandler { _thumbsUPButton = up, _thumbsDownButton = down };
        return new UiNode("FeedbackButtons")
        {
            Rect = Place.At(Vector2.One, new Vector2(4f, -24f), new Vector2(52f, 24f), Vector2.Zero),
            Components = [feedback],
            Children = [Thumb("ThumbsUp", 0f, ThumbsUpSprite, up, upFill), Thumb("ThumbsDown", 28f, ThumbsDownSprite, down, downFill)],
            WhenBuilt = _ => (feedback._thumbsUPFill, feedback._thumbsDownFill) = (upFill.SceneObject, downFill.SceneObject),
        };
    }

    /// <summary>The same picture in the rating's colour, shown while it is the chosen one.</summary>
    private static Image FillImage(Sprite sprite, Color chosen) => new() { Sprite = sprite, Color = chosen, RaycastTarget = false };

    /// <summary>A thumb button with its hidden fill.</summary>
    private static UiNode Thumb(string name, float x, Sprite sprite, Button button, Image fill) =>
        new(name)
        {
            Rect = Place.At(Vector2.Zero, new Vector2(x, 0f), new Vector2(24f, 24f)),
            Components = [new Image { Sprite = sprite, Color = ThumbColor }, button],
            Children = [new UiNode("Fill") { Rect = Place.Fill(), Components = [fill], Active = false }],
        };

    /// <summary>The text field along the bottom left, as wide as the chat box.</summary>
    private static UiNode TextField()
    {
        var text = new Label { FontSize = Theme.ChatFontSize, RichText = false };
        var placeholder = new Label { FontSize = Theme.ChatFontSize, Text = "Type a message...", Color = Theme.ChatPlaceholder };
        return new UiNode("InputField")
        {
            Rect = Place.Span(Vector2.Zero, new Vector2(ChatBoxWidthShare, 0f), new Vector2(Margin, Margin),
                new Vector2(-Margin, FieldHeight), Vector2.Zero),
            Components = [new Image { Color = Theme.ChatField }, new InputField { TextComponent = text, Placeholder = placeholder }],
            Children =
            [
                new UiNode("Text") { Rect = Place.Fill(), Components = [text] },
                new UiNode("Placeholder") { Rect = Place.Fill(), Components = [placeholder] },
            ],
        };
    }

    /// <summary>The recording marker, a red dot at the right end of the text field, where the player looks to type or talk.</summary>
    private static UiNode Marker(Image marker)
    {
        var anchor = new Vector2(ChatBoxWidthShare, 0f);
        float inset = (FieldHeight - MarkerSize) / 2f;
        return new UiNode("RecordingMarker")
        {
            Rect = Place.At(anchor, new Vector2(-Margin - inset - MarkerSize, Margin + inset), new Vector2(MarkerSize, MarkerSize),
                Vector2.Zero),
            Components = [marker],
        };
    }
}
