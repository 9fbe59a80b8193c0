using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.UI;

namespace Velkor.Demo.Scene;

/// <summary>
/// A notice at the top left, under the HUD buttons (clear of the character in the middle and of the problem notices at
/// the top right), that shows the story's section changes for a few seconds; changes that come
/// together (one section ends as the next begins) share it.
/// </summary>
internal sealed class DemoStoryNotice : Behaviour
{
    public const float ShownSeconds = 6f;
    private const int MaxLines = 2;

    private readonly List<string> _lines = [];
    private SceneObject? _panel;
    private Label? _label;
    private float _remaining;

    /// <summary>The lines on show; empty while the notice is hidden.</summary>
    public IReadOnlyList<string> Lines => _lines;

    public static DemoStoryNotice Build(SceneObject hud)
    {
        var notice = hud.AddComponent<DemoStoryNotice>();
        notice._panel = UiParts.Rect(hud, "Story Notice", new Vector2(0f, 1f), new Vector2(12f, -96f), new Vector2(420f, 64f));
        UiParts.Panel(notice._panel, DemoPalette.Panel, raycastTarget: false);
        notice._label = UiParts.Text(UiParts.Fill(notice._panel, "Text"), "", 20f, DemoPalette.StoryChat, TextAlignment.Center);
        notice._panel.SetActive(false);
        return notice;
    }

    public void Show(string line)
    {
        _lines.Add(line);
        if (_lines.Count > MaxLines)
        {
            _lines.RemoveAt(0);
        }

        _label!.Text = string.Join("\n", _lines);
        _panel!.SetActive(true);
        _remaining = ShownSeconds;
    }

    protected override void OnUpdate()
    {
        if (_lines.Count == 0)
        {
            return;
        }

        _remaining -= World.Time.DeltaTime;
        if (_remaining <= 0f)
        {
            _lines.Clear();
            _panel!.SetActive(false);
        }
    }
}
