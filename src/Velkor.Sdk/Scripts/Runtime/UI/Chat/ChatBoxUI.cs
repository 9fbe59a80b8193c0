using Velkor.Engine;
using Velkor.Engine.UI;

namespace Velkor.Scripts.UI.Chat;

/// <summary>
/// The scrolling chat box: a history of at most <see cref="MAX_MESSAGES"/> rows. Consecutive character lines grow one
/// row; consecutive player lines replace one another, since voice transcripts arrive as growing partial lines.
/// </summary>
public sealed class ChatBoxUI : ChatUIBase
{
    public const int MAX_MESSAGES = 25;

    private readonly List<Message> _messageList = [];
    private SceneObject? _chatPanel;
    private SceneObject? _textObject;
    private ScrollRect? _chatScrollRect;
    private Speaker _currentSpeaker = Speaker.Player;
    private bool _isFirstMessage = true;

    public enum Speaker
    {
        Player = 0,
        Character = 1,
    }

    /// <summary>The rows, oldest first.</summary>
    public IReadOnlyList<Message> Messages => _messageList;

    public override void Initialize(SceneObject uiPrefab)
    {
        var copy = CopyTemplate(uiPrefab);
        _chatPanel = copy.GetChild(0).GetChild(0).GetChild(0).GetChild(0);
        _textObject = _chatPanel.GetChild(0);
        _chatScrollRect = copy.GetChild(0).GetChild(0).GetComponent<ScrollRect>() ?? throw new InvalidOperationException(
            "The chat box template has no scroll view on its child 0, child 0.");
        copy.SetActive(false);
    }

    public override void SendCharacterText(string charName, string text, Color characterTextColor)
    {
        string line = text.Trim();
        if (_currentSpeaker == Speaker.Character && !_isFirstMessage)
        {
            // With no rows left there is nothing to extend, and the line is dropped.
            if (_messageList.Count > 0)
            {
                var last = _messageList[^1];
                last.Text += " " + line;
                last.TextObject.Text += " " + line;
            }
        }
        else
        {
            _isFirstMessage = false;
            _currentSpeaker = Speaker.Character;
            AddRow(line, charName, characterTextColor);
        }

        _currentSpeaker = Speaker.Character;
        ScrollToBottom();
    }

    public override void SendPlayerText(string playerName, string text, Color playerTextColor)
    {
        string line = text.Trim();
        if (_currentSpeaker == Speaker.Player && _messageList.Count > 0)
        {
            var last = _messageList[^1];
            last.Text = line;
            last.TextObject.Text = FormatDialogueText(playerName, line, playerTextColor);
        }
        else
        {
            _currentSpeaker = Speaker.Player;
            AddRow(line, playerName, playerTextColor);
        }

        _currentSpeaker = Speaker.Player;
        ScrollToBottom();
    }

    /// <summary>Destroys every row; the speaker tracking stays as it was.</summary>
    public void ClearUI()
    {
        foreach (var message in _messageList)
        {
            message.TextObject.SceneObject.Destroy();
        }

        _messageList.Clear();
    }

    /// <summary>The chat box's label: the speaker's name in bold and in its colour, then the text.</summary>
    public static string FormatDialogueText(string speakerName, string text, Color color) =>
        "<b><color=#" + color.ToHexRgb() + ">" + speakerName + "</color></b>: " + text;

    private void AddRow(string text, string speakerName, Color color)
    {
        if (_messageList.Count >= MAX_MESSAGES)
        {
            _messageList[0].TextObject.SceneObject.Destroy();
            _messageList.RemoveAt(0);
        }

        _messageList.Add(CreateNewMessage(text, speakerName, color));
    }

    private Message CreateNewMessage(string text, string speakerName, Color color)
    {
        var row = World.Instantiate(_textObject!, _chatPanel);
        var label = row.GetComponent<Label>() ?? throw new InvalidOperationException(
            "The chat box's row template has no text component on its root.");

        // Only character rows carry the feedback buttons.
        if (row.ChildCount > 0)
        {
            row.GetChild(0).SetActive(_currentSpeaker == Speaker.Character);
        }

        label.Text = FormatDialogueText(speakerName, text, color);
        row.SetActive(true);
        return new Message(text, label);
    }

    private void ScrollToBottom()
    {
        UISystem.Of(World).RebuildLayout();
        if (_chatScrollRect.IsAlive())
        {
            _chatScrollRect.VerticalNormalizedPosition = 0f;
        }
    }

    /// <summary>One row: the line's text without the speaker's name, and the row's text component.</summary>
    public sealed class Message(string text, Label textObject)
    {
        public string Text { get; set; } = text;

        public Label TextObject { get; } = textObject;
    }
}
