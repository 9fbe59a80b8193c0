using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velkor.Engine.Logging;
using Velkor.Engine.UI;

namespace Velkor.Bench;

using Engine = Velkor.Engine.Engine;

/// <summary>
/// Layout of a chat panel: a scroll view whose content stacks 25 rows of wrapped rich text (speaker name in bold and
/// colour, a sentence of several lines). <see cref="AllRowsRewrapped"/> changes the panel's width every time, so every
/// row is parsed and wrapped anew; <see cref="NewestRowChanged"/> is the usual case of one growing line.
/// </summary>
[MemoryDiagnoser]
public class ChatPanelLayoutBenchmark
{
    private const int Rows = 25;

    private UISystem _ui = null!;
    private RectTransform _view = null!;
    private Label _newest = null!;
    private int _iteration;

    [GlobalSetup]
    public void Setup()
    {
        var engine = new Engine(new CapturingLogSink());
        _ui = UISystem.Of(engine);
        _ui.ScreenSize = new Vector2(1280, 720);
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();

        var view = engine.CreateObject("Scroll View", canvas);
        _view = view.AddComponent<RectTransform>();
        _view.SizeDelta = new Vector2(600, 400);
        var scroll = view.AddComponent<ScrollRect>();
        view.AddComponent<RectMask>();

        var content = engine.CreateObject("Content", view).AddComponent<RectTransform>();
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new Padding(8, 8, 8, 8);
        group.Spacing = 4;
        group.FitHeightToContent = true;
        scroll.Content = content;

        for (int i = 0; i < Rows; i++)
        {
            var row = engine.CreateObject("Row " + i, content.SceneObject);
            row.AddComponent<RectTransform>();
            _newest = row.AddComponent<Label>();
            _newest.FontSize = 18;
            _newest.Text = (i % 2 == 0 ? "<b><color=#FFFFFF>Player</color></b>: " : "<b><color=#FF8000>Ava</color></b>: ") +
                "Hello there, this is a line of the conversation that is long enough to wrap over a few lines of the panel. " + i;
        }

        scroll.VerticalNormalizedPosition = 0f;
        _ui.RebuildLayout();
    }

    [Benchmark]
    public void AllRowsRewrapped()
    {
        _view.SizeDelta = new Vector2(600 + (_iteration++ & 1), 400);
        _ui.RebuildLayout();
    }

    [Benchmark]
    public void NewestRowChanged()
    {
        _newest.Text = "<b><color=#FF8000>Ava</color></b>: a growing partial line number " + _iteration++;
        _ui.RebuildLayout();
    }
}
