/*
 * Shows one exchange at a time, in a copy of the template that Initialize makes and leaves hidden.
 * A player line overwrites the question and hides the rating buttons; a character line overwrites
 * the answer and shows them again. Initialize has to run before either send method, since it finds
 * the labels they write to.
 */
using Velkor.Engine;
using Velkor.Engine.UI;

namespace Velkor.Scripts.UI.Chat;

/// <summary>The player's last line above the character's last line.</summary>
public sealed class QuestionAnswerUI : ChatUIBase
{
    private Label? _answerText;
    private Label? _questionText;
    private SceneObject? _feedbackButtons;

    public override void Initialize(SceneObject uiPrefab)
    {
        var copy = CopyTemplate(uiPrefab);
        var background = RequireChild(copy, "Background");
        _questionText = RequireLabel(RequireChild(background, "QuestionText"));
        _answerText = RequireLabel(RequireChild(RequireChild(background, "AnswerBox"), "AnswerText"));
        copy.SetActive(false);
        // Taken by position: the first child of AnswerText in the template must be the object
        // holding the rating buttons.
        _feedbackButtons = _answerText.SceneObject.GetChild(0);
    }

    /// <summary>Replaces the answer; hiding and showing the buttons again makes them wait for the new reply's id.</summary>
    public override void SendCharacterText(string charName, string text, Color characterTextColor)
    {
        if (!_answerText.IsAlive())
        {
            return;
        }

        _feedbackButtons?.SetActive(false);
        _answerText.Text = ColoredLine(characterTextColor.ToHexRgba(), charName, text);
        _feedbackButtons?.SetActive(true);
    }

    public override void SendPlayerText(string playerName, string text, Color playerTextColor)
    {
        if (!_questionText.IsAlive())
        {
            return;
        }

        _questionText.Text = ColoredLine(playerTextColor.ToHexRgba(), playerName, text);
        // The previous answer stays under the new question, so its buttons are hidden until the
        // next character line.
        _feedbackButtons?.SetActive(false);
    }
}
