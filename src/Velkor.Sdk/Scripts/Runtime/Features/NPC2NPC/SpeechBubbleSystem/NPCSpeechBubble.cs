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
        speechBubblePanel.AnchoredPosition = new Vector2(seen.X / camera.PixelWidth * screen.X, seen.Y / camera.PixelHeight * screen.Y);
    }
}
