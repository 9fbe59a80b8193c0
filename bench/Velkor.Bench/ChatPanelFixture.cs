/*
 * Builds one chat-panel object tree for both the layout benchmark and the window measurement, so
 * the two work on the same rows. Build nests a canvas, a scroll view, a content rectangle and one
 * label per row, and hands back the view and the last label so a caller can resize the panel or
 * change its newest text. It runs no layout itself; ChatPanelLayoutBenchmark calls RebuildLayout
 * afterwards.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.UI;

namespace Velkor.Bench;


/// <summary>
/// A chat panel as the views show one: a 600 x 400 scroll view at the top left whose content stacks wrapped rich-text
/// rows (speaker name in bold and colour, a sentence of several lines), scrolled to the newest row.
/// </summary>
internal sealed class ChatPanelFixture
{
    private ChatPanelFixture(RectTransform view, Label newest)
    {
        View = view;
        Newest = newest;
    }

    public RectTransform View { get; }

    public Label Newest { get; }

    public static ChatPanelFixture Build(World world, int rows)
    {
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var viewObject = world.CreateObject("Chat", canvas);
        var view = viewObject.AddComponent<RectTransform>();
        view.PlaceFromTopLeft(20, 20, 600, 400);
        viewObject.AddComponent<Image>().Color = new Velkor.Engine.Color(0, 0, 0, 0.5f);
        var scroll = viewObject.AddComponent<ScrollRect>();
        viewObject.AddComponent<RectMask>();

        var content = world.CreateObject("Content", viewObject).AddComponent<RectTransform>();
        // Anchored along the view's whole top edge with no extra width, the content follows the
        // view's width, so resizing the view rewraps the rows.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(8, 8, 8, 8);
        group.Spacing = 4;
        group.FitHeightToContent = true;
        scroll.Content = content;

        Label? newest = null;
        for (var i = 0; i < rows; i++)
        {
            var row = world.CreateObject("Row " + i, content.SceneObject);
            row.AddComponent<RectTransform>();
            newest = row.AddComponent<Label>();
            newest.FontSize = 18;
            // Even rows speak as Player and odd ones as Ava; the row number at the end keeps every
            // text different.
            newest.Text = (i % 2 == 0 ? "<b><color=#FFFFFF>Player</color></b>: " : "<b><color=#FF8000>Ava</color></b>: ") +
                          "Hello there, this is a line of the conversation that is long enough to wrap over a few lines of the panel. " + i;
        }

        scroll.VerticalNormalizedPosition = 0f;
        // With zero or fewer rows no label exists and this throws, after the canvas and panel were
        // already added to the world.
        return new ChatPanelFixture(view, newest ?? throw new ArgumentOutOfRangeException(nameof(rows), rows, "A panel needs a row."));
    }
}
