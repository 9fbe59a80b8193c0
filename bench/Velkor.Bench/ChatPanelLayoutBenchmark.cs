using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velkor.Engine;
using Velkor.Engine.Logging;
using Velkor.Engine.UI;

namespace Velkor.Bench;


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
        var world = new World(new CapturingLogSink());
        _ui = UISystem.Of(world);
        _ui.ScreenSize = new Vector2(1280, 720);
        var panel = ChatPanelFixture.Build(world, Rows);
        _view = panel.View;
        _newest = panel.Newest;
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
