using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Rendering;
using Velkor.Engine.UI;

namespace Velkor.Scripts.Features.NPC2NPC;

/// <summary>
/// A text panel that floats over the point where its object stands (above the character's head): the canvas is on
/// while a line shows, and after every frame the panel moves to where the main camera sees that point. Main thread.
/// </summary>
public sealed class NPCSpeechBubble : Behaviour, ISpeechBubbleDisplay
{
    public Label? speechBubbleText;
    public Canvas? speechBubbleCanvas;

    /// <summary>The panel that carries the text, anchored at the screen's bottom left; its bottom centre is placed.</summary>
    public RectTransform? speechBubblePanel;

    /// <summary>Pixels between the text and the panel's edges.</summary>
    public float padding = 10f;

    /// <summary>Pixels at the screen's edges that the bubble keeps out of (the top for a bar of key hints).</summary>
    public Padding screenInsets;

    /// <summary>A panel whose shown children (notice cards) the bubble moves below rather than hide behind them.</summary>
    public RectTransform? keepClearOf;

    // Pixels between the bubble and a card it moved below.
    private const float ClearanceGap = 6f;

    public void ShowSpeechBubble(string text)
    {
        if (speechBubbleText is not null)
        {
            speechBubbleText.Text = text;
        }

        if (speechBubbleCanvas is not null)
        {
            speechBubbleCanvas.Enabled = true;
        }

        FollowHead();
    }

    public void HideSpeechBubble()
    {
        if (speechBubbleCanvas is not null)
        {
            speechBubbleCanvas.Enabled = false;
        }
    }

    protected override void OnLateUpdate()
    {
        if (speechBubbleCanvas is { Enabled: true })
        {
            FollowHead();
        }
    }

    /// <summary>Fits the panel's height to the text and moves it over this object; hidden while that is off-camera.</summary>
    private void FollowHead()
    {
        if (speechBubblePanel is null || Camera.Main(World) is not { } camera)
        {
            return;
        }

        var seen = camera.WorldToScreenPoint(Transform.Position);
        speechBubblePanel.SceneObject.SetActive(seen.Z > 0f);
        if (seen.Z <= 0f)
        {
            return;
        }

        if (speechBubbleText is not null)
        {
            float width = speechBubblePanel.SizeDelta.X;
            float height = speechBubbleText.GetPreferredHeight(width - 2f * padding) + 2f * padding;
            speechBubblePanel.SizeDelta = new Vector2(width, height);
        }

        // The camera counts its own pixels; the UI may be laid out at another size.
        var screen = UISystem.Of(World).ScreenSize;
        var overHead = new Vector2(seen.X / camera.PixelWidth * screen.X, seen.Y / camera.PixelHeight * screen.Y);
        speechBubblePanel.AnchoredPosition = KeptInView(overHead, speechBubblePanel.SizeDelta, screen);
    }

    /// <summary>
    /// Where the panel's bottom centre goes: over the head, but with the whole panel inside the screen less its insets
    /// (a speaker at the edge keeps a readable bubble), and below any shown card of <see cref="keepClearOf"/>.
    /// </summary>
    private Vector2 KeptInView(Vector2 overHead, Vector2 size, Vector2 screen)
    {
        float half = size.X / 2f;
        float x = Math.Clamp(overHead.X, screenInsets.Left + half, MathF.Max(screenInsets.Left + half, screen.X - screenInsets.Right - half));
        float top = screen.Y - screenInsets.Top - size.Y;
        float y = Math.Clamp(overHead.Y, screenInsets.Bottom, MathF.Max(screenInsets.Bottom, top));
        if (!keepClearOf.IsAlive())
        {
            return new Vector2(x, y);
        }

        // Cards stack in any order of their objects: moving below one may meet another, so look again after a move.
        var cards = keepClearOf!.SceneObject.Children;
        bool moved = true;
        for (int pass = 0; moved && pass <= cards.Count; pass++)
        {
            moved = false;
            foreach (var child in cards)
            {
                if (!child.ActiveInHierarchy || child.GetComponent<RectTransform>() is not { } card)
                {
                    continue;
                }

                var rect = card.ScreenRect;
                if (x + half > rect.X && x - half < rect.XMax && y + size.Y > rect.Y && y < rect.YMax)
                {
                    float below = MathF.Max(screenInsets.Bottom, rect.Y - ClearanceGap - size.Y);
                    moved |= below != y;
                    y = below;
                }
            }
        }

        return new Vector2(x, y);
    }
}
