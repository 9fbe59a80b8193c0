/*
 * Assembles root, canvas, panel and text in one call and hands the last three to the
 * NPCSpeechBubble on the root, which later sizes and places the panel. The root is returned
 * inactive; VelkorSpeechBubbleController copies it under a character and activates the copy.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.UI;

namespace Velkor.Scripts.Features.NPC2NPC;

/// <summary>
/// Builds a hidden speech-bubble template: a root that stands <c>height</c> above its parent's origin once copied under
/// a character, with its own canvas (off) holding a light panel and dark text.
/// </summary>
public static class SpeechBubbleTemplate
{
    public const float Width = 260f;
    public const float FontSize = 18f;

    public static readonly Color PanelColor = new(1f, 0.97f, 0.8f, 0.96f);
    public static readonly Color TextColor = new(0.1f, 0.1f, 0.12f, 1f);

    public static NPCSpeechBubble Build(World world, float height, string name = "Speech Bubble")
    {
        ArgumentNullException.ThrowIfNull(world);
        var root = world.CreateObject(name);
        root.SetActive(false);
        // NPCSpeechBubble projects this root's position to the screen, so the offset sets the
        // point the panel floats over.
        root.Transform.LocalPosition = new Vector3(0f, height, 0f);
        var bubble = root.AddComponent<NPCSpeechBubble>();

        var canvasObject = world.CreateObject("Canvas", root);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = -1;
        canvas.Enabled = false;

        var panelObject = world.CreateObject("Panel", canvasObject);
        var panel = panelObject.AddComponent<RectTransform>();
        // Bottom-left anchors and a bottom-centre pivot match the position FollowHead computes;
        // with a pivot X of 0 the panel would sit 130 pixels too far right.
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.Zero;
        panel.Pivot = new Vector2(0.5f, 0f);
        // Starts one line high, 2 * 10 + 18 = 38 with the default padding; FollowHead keeps the
        // width and refits the height to the text.
        panel.SizeDelta = new Vector2(Width, 2f * bubble.padding + FontSize);
        panelObject.AddComponent<Image>().Color = PanelColor;

        var textObject = world.CreateObject("Text", panelObject);
        var textRect = textObject.AddComponent<RectTransform>();
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        // Relative to the stretched anchors: 260 - 20 leaves 240 for the text, the width
        // FollowHead measures with.
        textRect.SizeDelta = new Vector2(-2f * bubble.padding, -2f * bubble.padding);
        var label = textObject.AddComponent<Label>();
        label.FontSize = FontSize;
        label.Color = TextColor;
        label.RichText = false;
        label.Alignment = TextAlignment.Center;

        // NPCSpeechBubble skips null references silently: without the panel it never moves,
        // without the canvas it never turns on.
        bubble.speechBubbleText = label;
        bubble.speechBubbleCanvas = canvas;
        bubble.speechBubblePanel = panel;
        return bubble;
    }
}
