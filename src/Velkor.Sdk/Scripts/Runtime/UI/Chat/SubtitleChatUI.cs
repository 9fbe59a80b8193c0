using Velkor.Engine;
using Velkor.Engine.Logging;
using Velkor.Engine.UI;

namespace Velkor.Scripts.UI.Chat;

/// <summary>A single subtitle line: each line replaces the previous one.</summary>
public sealed class SubtitleChatUI : ChatUIBase
{
    private Label? _subtitleText;
    private SceneObject? _feedbackButtons;

    public override void Initialize(SceneObject uiPrefab)
    {
        var copy = CopyTemplate(uiPrefab);
        _subtitleText = FirstShownLabel(copy);
        copy.SetActive(false);
        _feedbackButtons = _subtitleText?.SceneObject.GetChild(0);
    }

    public override void SendCharacterText(string charName, string text, Color characterTextColor)
    {
        _feedbackButtons?.SetActive(false);
        UpdateSubtitleText(charName, text, characterTextColor);
        _feedbackButtons?.SetActive(true);
    }

    public override void SendPlayerText(string playerName, string text, Color playerTextColor)
    {
        UpdateSubtitleText(playerName, text, playerTextColor);
        _feedbackButtons?.SetActive(false);
    }

    public static string FormatText(string speakerName, string text, Color color) =>
        ColoredLine(color.ToHexRgb(), speakerName, text);

    private void UpdateSubtitleText(string speakerName, string text, Color color)
    {
        if (!_subtitleText.IsAlive())
        {
            World.Log.Write(LogSeverity.Error, "Subtitle text component not found.");
            return;
        }

        _subtitleText.Text = FormatText(speakerName, text, color);
    }

    /// <summary>
    /// The first text component of the copy, root first and then depth first, skipping hidden objects below the root
    /// (the root itself is a hidden copy of a hidden template).
    /// </summary>
    private static Label? FirstShownLabel(SceneObject sceneObject)
    {
        if (sceneObject.GetComponent<Label>() is { } own)
        {
            return own;
        }

        foreach (var child in sceneObject.Children)
        {
            if (child.ActiveSelf && FirstShownLabel(child) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
