/*
 * Checks how the chat box turns lines into rows: when a line extends, replaces or adds a row,
 * which rows show buttons, and how the row limit and clearing behave. The constructor builds a
 * fresh scene with Ava and Ben for each test, and Send feeds short script lines through the chat
 * handler to the view. Results are read from the row labels and the scene objects behind them.
 */
using Velkor.Engine;
using Velkor.Engine.Logging;
using Velkor.Scripts.UI.Chat;

namespace Velkor.Sdk.Tests.UI;

[Collection(SdkCollection.Name)]
public sealed class ChatBoxTests
{
    private const string Player = "<b><color=#FFFFFF>Player</color></b>: ";
    private const string Ava = "<b><color=#FF0000>Ava</color></b>: ";
    private const string Ben = "<b><color=#FF8000>Ben</color></b>: ";

    private readonly ChatScene _chat = new();
    private readonly ChatBoxUI _box;

    public ChatBoxTests()
    {
        _chat.AddCharacter("Ava");
        _chat.AddCharacter("Ben");
        // Half intensity becomes 80 in the label's hex colour (0.5 × 255 rounds to 128), which
        // gives FF8000; Ava keeps the default red.
        _chat.Chat.characters.Single(c => c.characterName == "Ben").CharacterTextColor = new Color(1f, 0.5f, 0f, 1f);
        _box = _chat.View<ChatBoxUI>(VelkorChatUIHandler.UIType.ChatBox);
    }

    private IEnumerable<string> Labels => _box.Messages.Select(m => m.TextObject.Text);

    /// <summary>"P:text" is a player line; "Name:text" a line of that character.</summary>
    private void Send(params string[] lines)
    {
        foreach (var line in lines)
        {
            // Splits at the first colon, so later colons stay in the text; a line without one
            // would make the range throw.
            int colon = line.IndexOf(':');
            string speaker = line[..colon];
            string text = line[(colon + 1)..];
            if (speaker == "P")
            {
                _chat.Chat.SendPlayerText(text);
            }
            else
            {
                _chat.Chat.SendCharacterText(speaker, text);
            }
        }
    }

    /// <summary>
    /// A repeated player line replaces its row, while a character line is joined on with a space,
    /// even when another character speaks: Ben's words land in Ava's row. The last value has one
    /// digit per row, 1 where the buttons are active.
    /// </summary>
    [Theory]
    [InlineData(new[] { "P:Hi", "P:Hi there" }, new[] { Player + "Hi there" }, "0")]
    [InlineData(new[] { "Ava:Hello.", "Ava:How are you?" }, new[] { Ava + "Hello. How are you?" }, "1")]
    [InlineData(new[] { "Ava:Hi.", "P:Hello", "Ava:Bye." }, new[] { Ava + "Hi.", Player + "Hello", Ava + "Bye." }, "101")]
    [InlineData(new[] { "Ava:I am Ava.", "Ben:I am Ben." }, new[] { Ava + "I am Ava. I am Ben." }, "1")]
    [InlineData(new[] { "P:  spaced  ", "Ben:  there  " }, new[] { Player + "spaced", Ben + "there" }, "01")]
    [InlineData(new[] { "P:Hi", "Ava:Hello.", "P:Again", "P:Again and again" },
        new[] { Player + "Hi", Ava + "Hello.", Player + "Again and again" }, "010")]
    public void Lines_make_rows_by_speaker_kind_and_only_character_rows_carry_buttons(
        string[] lines, string[] expectedRows, string expectedButtons)
    {
        Send(lines);

        Assert.Equal(expectedRows, Labels);
        Assert.Equal(expectedButtons,
            string.Concat(_box.Messages.Select(m => m.TextObject.SceneObject.GetChild(0).ActiveSelf ? '1' : '0')));
        Assert.Empty(_chat.Scene.Lines(LogSeverity.Error));
    }

    [Fact]
    public void An_extended_row_keeps_the_text_without_the_name_and_rows_are_shown_in_the_panel()
    {
        Send("Ava:Hello.", "Ava:  How are you?");

        var row = Assert.Single(_box.Messages);
        Assert.Equal("Hello. How are you?", row.Text);
        Assert.True(row.TextObject.SceneObject.ActiveInHierarchy);
        var panel = _box.UIInstance!.GetChild(0).GetChild(0).GetChild(0).GetChild(0);
        Assert.Same(panel, row.TextObject.SceneObject.Parent);
        Assert.Equal(0f, panel.Parent!.Parent!.GetComponent<Velkor.Engine.UI.ScrollRect>()!.VerticalNormalizedPosition);
    }

    [Fact]
    public void The_twenty_sixth_row_destroys_the_oldest()
    {
        for (int i = 0; i < 26; i++)
        {
            Send(i % 2 == 0 ? $"P:line {i}" : $"Ava:line {i}");
        }

        // The frame lets the destroyed row leave the panel before the panel's children are
        // counted.
        _chat.Scene.Step();

        Assert.Equal(ChatBoxUI.MAX_MESSAGES, _box.Messages.Count);
        Assert.Equal(Ava + "line 1", Labels.First());
        Assert.Equal(Ava + "line 25", Labels.Last());
        var panel = _box.Messages[0].TextObject.SceneObject.Parent!;
        Assert.Equal(1 + ChatBoxUI.MAX_MESSAGES, panel.ChildCount); // the row template stays first
    }

    [Fact]
    public void A_character_line_after_clearing_finds_no_row_to_extend_and_is_dropped()
    {
        Send("Ava:Hello.");
        // Clearing removes the rows, but Ava's next line is still treated as a continuation and is
        // lost; the player's line starts a row again.
        _box.ClearUI();
        Send("Ava:Still there?", "P:Yes");

        Assert.Equal([Player + "Yes"], Labels);
    }
}
