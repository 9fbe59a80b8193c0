/*
 * Checks the settings panel together with the chat view it covers: opening, closing, style
 * preview, fades and the player name. Each test builds a chat scene through NewScene, acts by
 * scripted key, button click or direct call, then steps time in fixed ticks and compares the alpha
 * of the two canvas groups. Opening fades the chat view out, and closing brings it back only when
 * a character is active. Closing is also the point at which the settings are stored, so several
 * tests read the settings store after it.
 */
using Velkor.Engine.Input;
using Velkor.Engine.Settings;
using Velkor.Engine.UI;
using Velkor.Scripts.UI.Chat;
using Velkor.Scripts.UI.SettingsPanel;
using Velkor.Scripts.Utils;
using static Velkor.Scripts.UI.Chat.VelkorChatUIHandler;

namespace Velkor.Sdk.Tests.UI;

[Collection(SdkCollection.Name)]
public sealed class SettingsPanelTests
{
    private const float Dt = 0.05f;

    /// <summary>
    /// Key state the tests control by hand. NewScene installs it as the input source of the scene's
    /// world.
    /// </summary>
    private readonly ScriptedInputSource _keys = new();

    /// <summary>
    /// The chat scene has to exist before the input lines run, since they use its world and the
    /// input manager's static instance. The style and the callback's values are handed to the
    /// constructor, so they count as saved by an earlier run.
    /// </summary>
    private ChatScene NewScene(UIType savedStyle = UIType.ChatBox, Action<ISettingsStore>? saved = null)
    {
        var chat = new ChatScene(savedStyle, withSettingsPanel: true, saved: saved);
        InputSystem.Of(chat.World).Source = _keys;
        // Binds F1 to the settings action, which is the key PressSettingsKey presses.
        VelkorInputManager.Instance!.SettingsKeyAction.AddBinding(InputBinding.Key(Key.F1));
        return chat;
    }

    private static CanvasGroup PanelGroup(ChatScene chat) => chat.Panel!._panelCanvasGroup!;

    private static CanvasGroup ViewGroup(ChatScene chat, UIType style) => chat.Chat.GetChatUIByUIType(style).GetCanvasGroup()!;

    /// <summary>
    /// The key is down for exactly one tick. The release is only seen at the next step, so callers
    /// let time pass before they press again.
    /// </summary>
    private void PressSettingsKey(ChatScene chat)
    {
        _keys.Press(Key.F1);
        chat.Scene.Step(dt: Dt);
        _keys.Release(Key.F1);
    }

    private static void Seconds(ChatScene chat, float seconds) => chat.Scene.Step((int)MathF.Round(seconds / Dt), Dt);

    [Fact]
    public void The_settings_key_opens_the_panel_over_the_chat_view_and_closes_it_again_saving_the_settings()
    {
        var chat = NewScene();
        chat.Selector.SetActiveVelkorNPC(chat.AddCharacter("Ava"));
        Seconds(chat, 0.5f);
        var cursor = UISystem.Of(chat.World).Cursor;
        Assert.Equal(1f, ViewGroup(chat, UIType.ChatBox).Alpha);
        // Before the first key press the panel object is inactive, not merely transparent.
        Assert.False(PanelGroup(chat).SceneObject.ActiveSelf);

        PressSettingsKey(chat);
        Seconds(chat, 0.5f);
        Assert.True(PanelGroup(chat).SceneObject.ActiveSelf);
        Assert.Equal(1f, PanelGroup(chat).Alpha);
        Assert.Equal(0f, ViewGroup(chat, UIType.ChatBox).Alpha);
        Assert.Equal((CursorLockMode.None, true), (cursor.LockState, cursor.Visible));
        // Opening must not write anything: the name key appears only after the panel has been
        // closed.
        Assert.False(chat.World.Services.Settings.HasKey(UISaveLoadSystem.PLAYER_NAME));

        PressSettingsKey(chat);
        Seconds(chat, 0.5f);
        Assert.False(PanelGroup(chat).SceneObject.ActiveSelf);
        Assert.Equal(0f, PanelGroup(chat).Alpha);
        Assert.Equal(1f, ViewGroup(chat, UIType.ChatBox).Alpha);
        // Closing locks and hides the cursor again, the reverse of the state checked while the
        // panel was open.
        Assert.Equal((CursorLockMode.Locked, false), (cursor.LockState, cursor.Visible));
        // No name was typed, so the default name is what gets stored.
        Assert.Equal("Player", chat.World.Services.Settings.GetString(UISaveLoadSystem.PLAYER_NAME));
    }

    [Fact]
    public void Closing_without_an_active_character_leaves_the_chat_view_hidden()
    {
        var chat = NewScene();
        PressSettingsKey(chat);
        Seconds(chat, 0.5f);

        chat.Panel!._settingsPanelExitButton!.Click();
        Seconds(chat, 0.5f);

        // Same steps as a normal close, but no character was made active, so the chat view has no
        // reason to fade back in.
        Assert.Equal(0f, ViewGroup(chat, UIType.ChatBox).Alpha);
        Assert.False(PanelGroup(chat).SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_settings_key_during_a_closing_fade_closes_again_and_leaves_no_deactivation_behind()
    {
        var chat = NewScene();
        PressSettingsKey(chat);
        Seconds(chat, 0.5f);
        PressSettingsKey(chat);
        // Together with the tick inside PressSettingsKey this makes three ticks, so the closing
        // fade is still running when the key is pressed again.
        Seconds(chat, 0.1f);

        PressSettingsKey(chat);
        // The second press does not reopen the panel: the closing fade starts over from full alpha
        // and ends with the panel inactive.
        Assert.Equal(1f, PanelGroup(chat).Alpha);
        Seconds(chat, 0.5f);
        Assert.False(PanelGroup(chat).SceneObject.ActiveSelf);

        // A deactivation left joined would hide the panel again at the end of the next opening fade.
        PressSettingsKey(chat);
        Seconds(chat, 0.5f);
        Assert.True(PanelGroup(chat).SceneObject.ActiveSelf);
        Assert.Equal(1f, PanelGroup(chat).Alpha);
    }

    [Fact]
    public void The_save_button_saves_twice_and_closes_the_panel()
    {
        var chat = NewScene();
        int saves = 0;
        // Counts save events, not writes. One comes from the button itself and one from the
        // closing that the click sets off.
        chat.Store.OnSave += () => saves++;
        chat.Panel!.ToggleSettingsPanel(true);
        Seconds(chat, 0.5f);

        chat.Panel._saveChangesButton!.Click();
        Seconds(chat, 0.5f);

        Assert.Equal(2, saves);
        Assert.False(PanelGroup(chat).SceneObject.ActiveSelf);
        Assert.Equal(CursorLockMode.Locked, UISystem.Of(chat.World).Cursor.LockState);
    }

    [Fact]
    public void The_style_dropdown_lists_the_views_and_shows_the_saved_style_without_changing_it()
    {
        var chat = NewScene(UIType.Subtitle);
        var appearance = chat.Panel!.GetComponent<UIAppearanceSettings>()!;
        int changes = 0;
        // Subscribed before the next step, so a change raised while the dropdown takes over the
        // saved style would be counted.
        appearance.OnAppearanceChanged += () => changes++;
        chat.Scene.Step();

        var dropdown = chat.Settings!.StyleDropdown;
        Assert.Equal(["ChatBox", "QuestionAnswer", "Subtitle"], dropdown.Options);
        // The position in the list equals the enum value, so the saved Subtitle style shows as
        // index 2. Choosing a style relies on the same match when it casts a UIType to the
        // dropdown value.
        Assert.Equal(2, dropdown.Value);
        Assert.Same(chat.Chat.GetChatUIByUIType(UIType.Subtitle), appearance.GetCurrentActiveAppearance());
        Assert.Equal(0, changes);
    }

    [Fact]
    public void Choosing_a_style_previews_it_while_the_panel_steps_aside()
    {
        var chat = NewScene(UIType.Subtitle);
        var appearance = chat.Panel!.GetComponent<UIAppearanceSettings>()!;
        int changes = 0;
        appearance.OnAppearanceChanged += () => changes++;
        chat.Panel.ToggleSettingsPanel(true);
        Seconds(chat, 0.5f);
        var subtitle = chat.View<ChatUIBase>(UIType.Subtitle);
        var chatBox = chat.View<ChatUIBase>(UIType.ChatBox);

        // Setting the value acts at once: the views are swapped and the event is raised before
        // another step runs. Only the fades need time.
        chat.Settings!.StyleDropdown.Value = (int)UIType.ChatBox;

        Assert.False(subtitle.UIInstance!.ActiveSelf);
        Assert.True(chatBox.UIInstance!.ActiveSelf);
        Assert.Same(chatBox, chat.Chat.GetCurrentUI());
        Assert.Equal(1, changes);
        Seconds(chat, 0.5f);
        // Preview time line, counted from the choice: at 0.5 s and 1.4 s the panel is hidden and
        // the new view shown, and by 1.9 s they have changed places again.
        Assert.Equal((0f, 1f), (PanelGroup(chat).Alpha, ViewGroup(chat, UIType.ChatBox).Alpha));
        Seconds(chat, 0.9f);
        Assert.Equal((0f, 1f), (PanelGroup(chat).Alpha, ViewGroup(chat, UIType.ChatBox).Alpha));
        Seconds(chat, 0.5f);
        Assert.Equal((1f, 0f), (PanelGroup(chat).Alpha, ViewGroup(chat, UIType.ChatBox).Alpha));

        chat.Panel.ToggleSettingsPanel(false);
        // No step is needed here, because closing stores the chosen style within the call, ahead
        // of the panel's fade.
        Assert.Equal(UIType.ChatBox, chat.Store.UIType);
        Assert.Equal((int)UIType.ChatBox, chat.World.Services.Settings.GetInt(UISaveLoadSystem.UI_TYPE, -1));
    }

    [Fact]
    public void A_longer_preview_keeps_both_pauses_that_long()
    {
        var chat = NewScene(UIType.Subtitle);
        chat.Panel!.GetComponent<UIAppearanceSettings>()!._appearancePreviewDuration = 2f;
        chat.Panel.ToggleSettingsPanel(true);
        Seconds(chat, 0.5f);

        chat.Settings!.StyleDropdown.Value = (int)UIType.QuestionAnswer;
        // At 2.3 s a preview of the default length would be over, as the test above sees the panel
        // back by 1.9 s. Still seeing the view here shows that the longer duration is in use, and
        // that neither the panel nor the view returns early.
        Seconds(chat, 2.3f);

        Assert.Equal((0f, 1f), (PanelGroup(chat).Alpha, ViewGroup(chat, UIType.QuestionAnswer).Alpha));
        Seconds(chat, 0.7f);
        Assert.Equal((1f, 0f), (PanelGroup(chat).Alpha, ViewGroup(chat, UIType.QuestionAnswer).Alpha));
    }

    [Fact]
    public void The_chat_view_fades_in_with_an_active_character_and_out_without_one()
    {
        var chat = NewScene();
        var ava = chat.AddCharacter("Ava");
        var view = ViewGroup(chat, UIType.ChatBox);

        chat.Selector.SetActiveVelkorNPC(ava);
        // Three ticks are 0.15 s, about halfway through the fade-in. The range leaves room for the
        // exact start and curve of the fade.
        chat.Scene.Step(3, Dt);
        Assert.InRange(view.Alpha, 0.3f, 0.7f);
        Seconds(chat, 0.2f);
        Assert.Equal(1f, view.Alpha);

        chat.Selector.SetActiveVelkorNPC(null);
        Seconds(chat, 0.4f);
        // Fading out takes longer than fading in: 0.4 s after the character is cleared a little
        // alpha is left, while the fade-in was complete after 0.35 s.
        Assert.InRange(view.Alpha, 0.01f, 0.2f);
        Seconds(chat, 0.1f);
        Assert.Equal(0f, view.Alpha);
    }

    [Fact]
    public void The_saved_name_fills_the_field_and_a_typed_name_counts_only_from_the_next_save()
    {
        var chat = NewScene(saved: store => store.SetString(UISaveLoadSystem.PLAYER_NAME, "Ada"));
        var field = chat.Settings!.NameField;
        var view = chat.View<ChatBoxUI>(UIType.ChatBox);
        Assert.Equal("Ada", field.Text);
        chat.Chat.SendPlayerText("Hi");
        // Only the beginning is compared, since the name stands in front of the message inside its
        // colour tags.
        Assert.StartsWith("<b><color=#FFFFFF>Ada</color></b>", view.Messages[^1].TextObject.Text);

        chat.Panel!.ToggleSettingsPanel(true);
        field.Text = "Bob";
        // A character line goes between the player's texts, so the last message read below is the
        // player's entry that follows it.
        chat.Chat.SendCharacterText("Ava", "Hello");
        chat.Chat.SendPlayerText("Still Ada");
        // The field already holds Bob, but the chat keeps using the old name until closing the
        // panel saves.
        Assert.StartsWith("<b><color=#FFFFFF>Ada</color></b>", view.Messages[^1].TextObject.Text);

        chat.Panel.ToggleSettingsPanel(false);
        chat.Chat.SendCharacterText("Ava", "Hello");
        chat.Chat.SendPlayerText("Now Bob");
        Assert.StartsWith("<b><color=#FFFFFF>Bob</color></b>", view.Messages[^1].TextObject.Text);
        Assert.Equal("Bob", chat.World.Services.Settings.GetString(UISaveLoadSystem.PLAYER_NAME));
    }

    [Fact]
    public void An_empty_name_is_kept_as_typed()
    {
        var chat = NewScene();
        chat.Settings!.NameField.Text = "";

        chat.Panel!.ToggleSettingsPanel(false);

        Assert.Equal("", chat.Chat.playerName);
        // The fallback is a text nobody typed, so a key that was never written would fail the
        // check.
        Assert.Equal("", chat.World.Services.Settings.GetString(UISaveLoadSystem.PLAYER_NAME, "unset"));
    }
}
