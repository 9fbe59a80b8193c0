/*
 * Tests how the settings component loads its four values, writes them back and copes with bad or
 * missing data. A test puts its stored values or its own store in place first, adds the component
 * and steps the scene so that it loads, then saves and reads the store directly. The order
 * matters, because a store swapped in or a handler subscribed after that step would miss the load.
 * One test goes through a whole chat scene, to see a bad saved style reach the view on screen.
 */
using Velkor.Engine.Settings;
using Velkor.Scripts.UI.Chat;
using Velkor.Scripts.UI.SettingsPanel;

namespace Velkor.Sdk.Tests.UI;

[Collection(SdkCollection.Name)]
public sealed class SettingsStoreTests
{
    private readonly SdkScene _scene = new();

    /// <summary>
    /// Reads the service anew each time, so it follows a test that replaces the store.
    /// </summary>
    private ISettingsStore Persisted => _scene.World.Services.Settings;

    [Fact]
    public void A_first_run_loads_the_defaults_and_a_save_writes_all_four_keys_after_the_save_event()
    {
        var store = _scene.Add<UISaveLoadSystem>("Settings");
        var loaded = new List<string>();
        // Joins the four values into one text, so a single comparison covers them and the length
        // of the list shows how often the event was raised.
        store.OnLoad += () => loaded.Add($"{store.SelectedMicrophoneDeviceNumber}|{store.PlayerName}|{store.UIType}|{store.NotificationSystemActiveStatus}");
        // Changes the name during the save event. The stored name is then Ada only if the event is
        // raised before the values are written.
        store.OnSave += () => store.PlayerName = "Ada";
        _scene.Step();

        store.SaveValues();

        Assert.Equal(["0|Player|ChatBox|True"], loaded);
        // Microphone 0 and ChatBox are both stored as 0, so the fallback of -1 is needed to tell a
        // written value from a missing key.
        Assert.Equal(0, Persisted.GetInt(UISaveLoadSystem.SELECTED_MICROPHONE_DEVICE_NUMBER, -1));
        Assert.Equal("Ada", Persisted.GetString(UISaveLoadSystem.PLAYER_NAME));
        Assert.Equal(0, Persisted.GetInt(UISaveLoadSystem.UI_TYPE, -1));
        Assert.Equal(1, Persisted.GetInt(UISaveLoadSystem.NOTIFICATION_SYSTEM_ACTIVE_STATUS, -1));
    }

    [Fact]
    public void A_save_the_store_could_not_make_is_an_error_in_the_log()
    {
        _scene.World.Services.Settings = new UnsavableStore();
        var store = _scene.Add<UISaveLoadSystem>("Settings");
        _scene.Step();

        store.SaveValues();

        // Single also requires that the failed save leaves exactly one error line.
        Assert.Contains("The settings could not be saved", Assert.Single(_scene.Lines(Velkor.Engine.Logging.LogSeverity.Error)));
    }

    [Fact]
    public void Saved_values_reach_the_settings_file_and_load_in_the_next_run()
    {
        using var folder = new TempFolder();
        string file = Path.Combine(folder.Path, "settings.json");
        _scene.World.Services.Settings = new JsonFileSettingsStore(file);
        var store = _scene.Add<UISaveLoadSystem>("Settings");
        _scene.Step();
        store.SelectedMicrophoneDeviceNumber = 2;
        store.PlayerName = "Ada";

        store.SaveValues();

        // A second store object reads the same path, so the values can only have come from the
        // file.
        var nextRun = new JsonFileSettingsStore(file);
        Assert.Equal(2, nextRun.GetInt(UISaveLoadSystem.SELECTED_MICROPHONE_DEVICE_NUMBER));
        Assert.Equal("Ada", nextRun.GetString(UISaveLoadSystem.PLAYER_NAME));
    }

    /// <summary>
    /// Only the row with 2 tells a rewrite from an untouched value: it loads as off and must come
    /// back as 0.
    /// </summary>
    [Theory]
    [InlineData(1, true, 1)]
    [InlineData(0, false, 0)]
    [InlineData(2, false, 0)]
    public void Notifications_load_as_on_only_for_a_stored_one(int stored, bool loaded, int written)
    {
        Persisted.SetInt(UISaveLoadSystem.NOTIFICATION_SYSTEM_ACTIVE_STATUS, stored);
        Persisted.SetInt(UISaveLoadSystem.UI_TYPE, (int)VelkorChatUIHandler.UIType.Subtitle);
        var store = _scene.Add<UISaveLoadSystem>("Settings");
        _scene.Step();

        Assert.Equal(loaded, store.NotificationSystemActiveStatus);
        Assert.Equal(VelkorChatUIHandler.UIType.Subtitle, store.UIType);
        // SaveValues is not called here. Destroying the component is what writes the value, and
        // the step lets the destruction take effect.
        store.SceneObject.Destroy();
        _scene.Step();
        Assert.Equal(written, Persisted.GetInt(UISaveLoadSystem.NOTIFICATION_SYSTEM_ACTIVE_STATUS, -1));
    }

    /// <summary>
    /// 3 and -1 lie just outside the valid styles 0 to 2. C# lets an enum hold such values, so the
    /// cast passes them on unchanged.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_saved_chat_style_outside_the_three_shows_the_chat_box_with_a_warning_and_is_saved_as_it(int saved)
    {
        var chat = new ChatScene((VelkorChatUIHandler.UIType)saved);

        Assert.Same(chat.View<ChatBoxUI>(VelkorChatUIHandler.UIType.ChatBox), chat.Chat.GetCurrentUI());
        Assert.True(chat.View<ChatBoxUI>(VelkorChatUIHandler.UIType.ChatBox).UIInstance!.ActiveSelf);
        Assert.Contains(chat.Scene.Lines(Velkor.Engine.Logging.LogSeverity.Warning),
            line => line.StartsWith($"The saved chat style {saved} is none of", StringComparison.Ordinal));

        chat.Store.SaveValues();
        // Saving stores the fallback style, so the bad number does not return at the next load.
        Assert.Equal(0, chat.World.Services.Settings.GetInt(UISaveLoadSystem.UI_TYPE, -1));
    }

    /// <summary>
    /// The rows are no file at all, text that is not JSON, and valid JSON whose values have the
    /// wrong types.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("{ \"PlayerName\": 5, \"UIType\": \"two\" }")]
    public void A_missing_or_unreadable_settings_file_loads_the_defaults_and_the_next_save_repairs_it(string? content)
    {
        using var folder = new TempFolder();
        string file = Path.Combine(folder.Path, "settings.json");
        if (content is not null)
        {
            File.WriteAllText(file, content);
        }

        _scene.World.Services.Settings = new JsonFileSettingsStore(file, _scene.World.Log.Warning);
        var store = _scene.Add<UISaveLoadSystem>("Settings");
        var loaded = new List<string>();
        store.OnLoad += () => loaded.Add($"{store.SelectedMicrophoneDeviceNumber}|{store.PlayerName}|{store.UIType}|{store.NotificationSystemActiveStatus}");
        _scene.Step();
        store.SaveValues();

        Assert.Equal(["0|Player|ChatBox|True"], loaded);
        // Reads the file with a new store that drops its warnings. The name is there only because
        // the save replaced the bad content.
        Assert.Equal("Player", new JsonFileSettingsStore(file, _ => { }).GetString(UISaveLoadSystem.PLAYER_NAME));
    }

    [Fact]
    public void A_duplicate_store_neither_loads_nor_writes()
    {
        var first = _scene.Add<UISaveLoadSystem>("Settings");
        _scene.Step();
        var duplicate = _scene.Add<UISaveLoadSystem>("Second settings");
        _scene.Step();
        first.PlayerName = "Kept in memory";

        Assert.Same(first, UISaveLoadSystem.Instance);
        Assert.True(duplicate.SceneObject.IsDestroyed);
        // The name stays null because the second component was destroyed without loading.
        Assert.Null(duplicate.PlayerName);
        // Destroying a working store writes its values, so the missing key shows that the
        // duplicate's end wrote nothing.
        Assert.False(Persisted.HasKey(UISaveLoadSystem.PLAYER_NAME));
    }

    /// <summary>
    /// Keeps values in memory like its base class, but reports each save as failed.
    /// </summary>
    private sealed class UnsavableStore : InMemorySettingsStore
    {
        public override bool Save() => false;
    }
}
