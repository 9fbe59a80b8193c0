using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Scripts.UI.Utils;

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
        var label = DemoPalette.Ui.Text("", DemoPalette.Ui.ChatFontSize, DemoPalette.StoryChat, TextAlignment.Center);
        var notice = new DemoStoryNotice { _label = label };
        hud.AddComponent(notice);
        notice._panel = new UiNode("Story Notice")
        {
            Rect = Place.At(new Vector2(0f, 1f), new Vector2(12f, -96f), new Vector2(420f, 64f)),
            Components = [new Image { Color = DemoPalette.Panel, RaycastTarget = false }],
            Children = [new UiNode("Text") { Rect = Place.Fill(), Components = [label] }],
        }.Build(hud);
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
