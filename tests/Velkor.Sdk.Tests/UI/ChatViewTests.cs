/*
 * Checks the ChatBox, QuestionAnswer and Subtitle styles through the handler that holds them:
 * label form, buttons, saved style, broken templates, the character list and the recording marker.
 * A test builds a ChatScene, in some cases with a saved style or edited templates, sends lines
 * through the handler and reads the result from the style's view. Lines go to the current style,
 * so the scene must be made with the style whose label is read.
 */
using Velkor.Engine;
using Velkor.Engine.Logging;
using Velkor.Engine.UI;
using Velkor.Scripts;
using Velkor.Scripts.Features.NPC2NPC;
using Velkor.Scripts.UI.Chat;
using Velkor.Scripts.UI.SettingsPanel;
using static Velkor.Scripts.UI.Chat.VelkorChatUIHandler;

namespace Velkor.Sdk.Tests.UI;

[Collection(SdkCollection.Name)]
public sealed class ChatViewTests
{
    private static readonly Color Orange = new(1f, 0.5f, 0f, 1f);

    /// <summary>A scene with the one character Ben, whose name shows in orange.</summary>
    private static ChatScene SceneWithBen(UIType style)
    {
        var chat = new ChatScene(style);
        var ben = chat.AddCharacter("Ben");
        // The entry is on the list once AddCharacter has returned; labels take the name's colour
        // from this entry.
        chat.Chat.characters.Single(c => c.characterGameObject == ben).CharacterTextColor = Orange;
        return chat;
    }

    /// <summary>The label a style shows the last character or player line in.</summary>
    private static Label ShownLabel(ChatScene chat, UIType style, bool characterLine)
    {
        var view = chat.View<ChatUIBase>(style);
        // The chat box has a label per row, so the last row is taken and at least one line must
        // have been shown. Question and answer has two fixed labels, chosen by speaker; the
        // subtitle has one for both, so characterLine makes no difference there.
        return style switch
        {
            UIType.ChatBox => ((ChatBoxUI)view).Messages[^1].TextObject,
            UIType.QuestionAnswer => view.UIInstance!.FindChild(
                characterLine ? "Background/AnswerBox/AnswerText" : "Background/QuestionText")!.GetComponent<Label>()!,
            _ => view.UIInstance!.FindChild("SubtitleBackdrop/Subtitle")!.GetComponent<Label>()!,
        };
    }

    /// <summary>
    /// The sent text has a space at either end: the chat box drops both, while the others keep
    /// them, which puts two spaces after the colon. QuestionAnswer writes the colour with its alpha
    /// (FF8000FF), the others without.
    /// </summary>
    [Theory]
    [InlineData(UIType.ChatBox, "<b><color=#FF8000>Ben</color></b>: Hello", "<b><color=#FFFFFF>Player</color></b>: Hi")]
    [InlineData(UIType.QuestionAnswer, "<color=#FF8000FF>Ben</color>:  Hello ", "<color=#FFFFFFFF>Player</color>:  Hi ")]
    [InlineData(UIType.Subtitle, "<color=#FF8000>Ben</color>:  Hello ", "<color=#FFFFFF>Player</color>:  Hi ")]
    public void Each_style_has_its_own_label_form_and_only_the_chat_box_trims(UIType style, string character, string player)
    {
        var chat = SceneWithBen(style);

        chat.Chat.SendCharacterText("Ben", " Hello ");
        Assert.Equal(character, ShownLabel(chat, style, characterLine: true).Text);
        chat.Chat.SendPlayerText(" Hi ");
        Assert.Equal(player, ShownLabel(chat, style, characterLine: false).Text);
    }

    [Fact]
    public void Question_and_answer_keeps_the_last_line_of_each_side_and_shows_buttons_only_after_an_answer()
    {
        var chat = SceneWithBen(UIType.QuestionAnswer);
        var view = chat.View<QuestionAnswerUI>(UIType.QuestionAnswer);
        var buttons = view.UIInstance!.FindChild("Background/AnswerBox/AnswerText")!.GetChild(0);

        chat.Chat.SendPlayerText("Who are you?");
        chat.Chat.SendCharacterText("Ben", "I am Ben.");
        // The second answer replaces the first instead of being joined to it as in the chat box.
        chat.Chat.SendCharacterText("Ben", "I guard the gate.");

        Assert.Equal("<color=#FFFFFFFF>Player</color>: Who are you?", ShownLabel(chat, UIType.QuestionAnswer, false).Text);
        Assert.Equal("<color=#FF8000FF>Ben</color>: I guard the gate.", ShownLabel(chat, UIType.QuestionAnswer, true).Text);
        Assert.True(buttons.ActiveSelf);

        chat.Chat.SendPlayerText("Let me in.");
        Assert.False(buttons.ActiveSelf);
        Assert.Equal("<color=#FF8000FF>Ben</color>: I guard the gate.", ShownLabel(chat, UIType.QuestionAnswer, true).Text);
    }

    [Fact]
    public void A_subtitle_replaces_the_previous_line_and_shows_buttons_only_under_a_character_line()
    {
        var chat = SceneWithBen(UIType.Subtitle);
        var label = ShownLabel(chat, UIType.Subtitle, true);
        var buttons = label.SceneObject.GetChild(0);

        chat.Chat.SendCharacterText("Ben", "Hello.");
        Assert.True(buttons.ActiveSelf);
        chat.Chat.SendPlayerText("Bye.");

        Assert.Equal("<color=#FFFFFF>Player</color>: Bye.", label.Text);
        Assert.False(buttons.ActiveSelf);
    }

    [Fact]
    public void Lines_for_an_unknown_name_or_a_character_in_a_group_conversation_are_not_shown()
    {
        var chat = new ChatScene();
        // The controller is added by the callback that runs during the character's setup. The flag
        // set afterwards makes the handler refuse Ben's line with a warning, while the unknown
        // name gives an error.
        var ben = chat.AddCharacter("Ben", o => o.AddComponent<VelkorGroupNPCController>());
        ben.GetComponent<VelkorGroupNPCController>()!.IsInConversationWithAnotherNPC = true;

        chat.Chat.SendCharacterText("Nobody", "Hello.");
        chat.Chat.SendCharacterText("Ben", "Hello.");

        Assert.Empty(chat.View<ChatBoxUI>(UIType.ChatBox).Messages);
        Assert.Contains("No character found named Nobody", chat.Scene.Lines(LogSeverity.Error));
        Assert.Contains("Ben is in a NPC2NPC conversation.", chat.Scene.Lines(LogSeverity.Warning));
    }

    [Theory]
    [InlineData(UIType.ChatBox)]
    [InlineData(UIType.QuestionAnswer)]
    [InlineData(UIType.Subtitle)]
    public void The_saved_style_is_shown_at_load_alone_and_the_current_style_is_saved(UIType saved)
    {
        var chat = new ChatScene(saved);

        Assert.Equal([UIType.ChatBox, UIType.QuestionAnswer, UIType.Subtitle], chat.Chat.GetUIAppearances.Keys);
        Assert.Same(chat.Chat.GetChatUIByUIType(saved), chat.Chat.GetCurrentUI());
        foreach (var (style, view) in chat.Chat.GetUIAppearances)
        {
            Assert.Equal(style == saved, ((ChatUIBase)view).UIInstance!.ActiveSelf);
        }

        // Picks the next style and wraps round: from Subtitle, (2 + 1) % 3 gives 0. The new style
        // differs from the loaded one, so a save that kept the old value would be noticed.
        var other = (UIType)(((int)saved + 1) % 3);
        chat.Chat.SetUIType(other);
        chat.Store.SaveValues();
        Assert.Equal((int)other, chat.World.Services.Settings.GetInt(UISaveLoadSystem.UI_TYPE, -1));
        Assert.Empty(chat.Scene.Lines(LogSeverity.Error));
    }

    /// <summary>
    /// Each case gives a description, an edit that breaks the question-and-answer template, and the
    /// text its error starts with. They fail at different points: initialising the view, validating
    /// the templates, and looking for a view component on the template.
    /// </summary>
    public static TheoryData<string, Action<VelkorChatUIHandler>, string> BrokenTemplates => new()
    {
        {
            "a question-and-answer template without AnswerBox",
            handler => handler.questionAnswerPrefab!.FindChild("Background/AnswerBox")!.SetParent(null),
            "An error occurred while initializing the UI: "
        },
        {
            "no question-and-answer template",
            handler => handler.questionAnswerPrefab = null,
            "An error occurred while validating the chat view templates: "
        },
        {
            "a question-and-answer template without a view",
            handler => handler.questionAnswerPrefab!.GetComponent<QuestionAnswerUI>()!.Destroy(),
            "The template given for QuestionAnswer has no component implementing IChatUI."
        },
    };

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void A_broken_template_leaves_its_style_unregistered_and_the_saved_style_unshown(
        string _, Action<VelkorChatUIHandler> breakTemplate, string expectedError)
    {
        // The edit runs while the handler's object is inactive, so the handler comes up with the
        // broken template already in place. As the saved style is the broken one, there is no
        // current view, and the two working styles stay hidden.
        var chat = new ChatScene(UIType.QuestionAnswer, breakTemplate);

        Assert.Equal([UIType.ChatBox, UIType.Subtitle], chat.Chat.GetUIAppearances.Keys);
        Assert.Null(chat.Chat.GetCurrentUI());
        Assert.All(chat.Chat.GetUIAppearances.Values, view => Assert.False(((ChatUIBase)view).UIInstance!.ActiveSelf));
        var errors = chat.Scene.Lines(LogSeverity.Error);
        Assert.Contains(errors, line => line.StartsWith(expectedError, StringComparison.Ordinal));
        Assert.Contains("The UI type QuestionAnswer does not exist in the GetUIAppearances dictionary.", errors);
        chat.Chat.SendPlayerText("dropped without a view");
    }

    [Fact]
    public void The_character_list_drops_destroyed_characters_renames_the_rest_and_validation_removes_duplicates()
    {
        var chat = new ChatScene();
        var ava = chat.AddCharacter("Ava");
        var ben = chat.AddCharacter("Ben");
        ava.SceneObject.Destroy();
        chat.Scene.Step();
        ben.characterName = "Benedict";
        // A second entry for the same character under another name. The refresh renames both
        // entries to Benedict and keeps them; OnValidate then removes one, because they share a
        // character.
        chat.Chat.characters.Add(new Character { characterGameObject = ben, characterName = "Copy" });

        chat.Chat.UpdateCharacterList();
        Assert.Equal(["Benedict", "Benedict"], chat.Chat.characters.Select(c => c.characterName));
        chat.Chat.OnValidate();

        var entry = Assert.Single(chat.Chat.characters);
        Assert.Same(ben, entry.characterGameObject);
        Assert.Equal(Color.Red, entry.CharacterTextColor);
    }

    [Fact]
    public void The_recording_marker_of_the_shown_copy_lights_up_while_the_player_speaks()
    {
        var chat = new ChatScene();
        var ava = chat.AddCharacter("Ava");
        chat.Selector.SetActiveVelkorNPC(ava);
        // Uses the component on the instantiated copy, not the registered view, because the copy's
        // marker is the one in the shown hierarchy.
        var copyView = chat.View<ChatBoxUI>(UIType.ChatBox).UIInstance!.GetComponent<ChatBoxUI>()!;
        var marker = copyView.recordingMarker!;
        var image = marker.GetComponent<Image>()!;
        float restingAlpha = image.Color.A;

        copyView.OnPlayerSpeakingChanged(true);
        Assert.Equal(1f, image.Color.A);
        chat.Session.StopRecordAudio(); // raises the session's "stopped speaking" to the marker

        Assert.True(marker.ActiveInHierarchy);
        // The resting alpha must be below 1, or the lit and unlit states could not be told apart.
        Assert.True(restingAlpha < 1f);
        Assert.Equal(restingAlpha, image.Color.A);
        Assert.Equal(Color.Red.WithAlpha(restingAlpha), image.Color);
    }

    [Fact]
    public void A_view_without_a_marker_fails_its_start_step_and_still_shows_text()
    {
        // The marker is cleared on the template, so the copy made from it has none and logs the
        // error; the view stays registered and still gets its row.
        var chat = new ChatScene(UIType.ChatBox, handler =>
            handler.chatBoxPrefab!.GetComponent<ChatBoxUI>()!.recordingMarker = null);
        chat.AddCharacter("Ava");

        chat.Chat.SendCharacterText("Ava", "Hello.");

        Assert.Contains(chat.Scene.Lines(LogSeverity.Error),
            line => line.Contains("Recording Marker Image cannot be null, please assign an image for it"));
        Assert.Single(chat.View<ChatBoxUI>(UIType.ChatBox).Messages);
    }
}
