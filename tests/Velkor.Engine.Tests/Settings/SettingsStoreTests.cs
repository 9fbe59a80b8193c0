/*
 * Checks the settings stores: typed reads with defaults for both kinds, and for the JSON file
 * store also saving, reloading and what happens to files it cannot use. Values set on a file store
 * reach the disk through Save, so the file tests prepare a file, load a store, change it, save,
 * and then look at the folder or at a second store. Content that loading could not take over must
 * survive the next save as an ".unread" copy beside the file. Warnings from the stores are
 * collected in one list, whose count and order the tests check.
 */
using Velkor.Engine.Settings;

namespace Velkor.Engine.Tests.Settings;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so the folder and the warning list start
    /// fresh, and Dispose runs after each case.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly List<string> _warnings = [];

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string> StoreKinds => ["memory", "file"];

    /// <summary>
    /// A kind other than "memory" gives the file store, which reports to _warnings; the in-memory
    /// store has no warning callback.
    /// </summary>
    private ISettingsStore Make(string kind) =>
        kind == "memory" ? new InMemorySettingsStore() : new JsonFileSettingsStore(_folder.File("settings.json"), _warnings.Add);

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void Values_keep_their_kind_and_fall_back_to_defaults(string kind)
    {
        var store = Make(kind);
        store.SetInt("UIType", 2);
        store.SetString("PlayerName", "Ada");

        Assert.Equal(2, store.GetInt("UIType"));
        Assert.Equal("Ada", store.GetString("PlayerName", "Player"));
        // A read of the wrong kind gives the caller's default and converts nothing: the stored
        // number 2 does not come back as the text "2".
        Assert.Equal("Player", store.GetString("UIType", "Player"));
        Assert.Equal(1, store.GetInt("PlayerName", 1));
        Assert.Equal(1, store.GetInt("NotificationSystemActiveStatus", 1));

        store.SetString("UIType", "now a string");
        // A key holds one value of one kind, so the string has replaced the number and GetInt
        // falls back to 0, its result when no default is passed.
        Assert.Equal(0, store.GetInt("UIType"));

        store.DeleteKey("PlayerName");
        Assert.False(store.HasKey("PlayerName"));
        Assert.True(store.HasKey("UIType"));
    }

    [Fact]
    public void Saved_values_come_back_in_a_new_store()
    {
        var path = _folder.File("nested/settings.json");
        var store = new JsonFileSettingsStore(path, _warnings.Add);
        store.SetInt("SelectedMicrophoneDeviceNumber", -3);
        // The quotes, braces and non-ASCII letter would break or change if the text were written
        // without proper JSON escaping and encoding.
        store.SetString("PlayerName", "Zoë \"quoted\" {json}");
        Assert.True(store.Save());

        var reloaded = new JsonFileSettingsStore(path, _warnings.Add);

        Assert.Equal(-3, reloaded.GetInt("SelectedMicrophoneDeviceNumber"));
        Assert.Equal("Zoë \"quoted\" {json}", reloaded.GetString("PlayerName"));
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Values_are_only_written_by_save()
    {
        var path = _folder.File("settings.json");
        new JsonFileSettingsStore(path).SetInt("UIType", 1);

        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Save_replaces_the_file_by_rename_and_leaves_no_temporary_file()
    {
        var path = _folder.File("settings.json");
        File.WriteAllText(path, """{ "UIType": 1 }""");
        // A reader holding the old file keeps seeing the old content: the new file is a different inode moved in.
        using var oldFile = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var store = new JsonFileSettingsStore(path, _warnings.Add);
        store.SetInt("UIType", 2);

        Assert.True(store.Save());

        // The handle opened before the save still reads the old text, which would not hold if the
        // file had been rewritten in place.
        Assert.Equal("""{ "UIType": 1 }""", new StreamReader(oldFile).ReadToEnd());
        Assert.Equal(2, new JsonFileSettingsStore(path).GetInt("UIType"));
        // The settings file must be the sole file left, which also shows that a file which loaded
        // well is replaced without an ".unread" copy.
        Assert.Equal([path], Directory.GetFiles(_folder.Path));
    }

    [Fact]
    public void A_failed_save_reports_false_warns_and_cleans_up_its_temporary_file()
    {
        // A folder standing where the file should go makes the final rename fail after the temporary file is written.
        var path = _folder.File("settings.json");
        Directory.CreateDirectory(path);
        var store = new JsonFileSettingsStore(path, _warnings.Add);
        store.SetInt("UIType", 2);

        Assert.False(store.Save());

        // Looking at just the last warning keeps the test independent of whether loading from a
        // path that is a folder warned as well.
        Assert.Contains("could not be saved", _warnings[^1]);
        // GetFiles does not list folders, so the one standing at the path is not counted, while a
        // leftover temporary file would be.
        Assert.Empty(Directory.GetFiles(_folder.Path));
    }

    /// <summary>
    /// The cases are a truncated object, text that is not JSON, valid JSON whose root is not an
    /// object, and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ \"UIType\": 1, ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    public void A_corrupt_file_loads_as_empty_and_the_next_save_keeps_a_copy_before_repairing_it(string content)
    {
        var path = _folder.File("settings.json");
        File.WriteAllText(path, content);

        var store = new JsonFileSettingsStore(path, _warnings.Add);

        // In the truncated case a readable "UIType" comes before the break, yet it must not be
        // taken over: a corrupt file counts as a whole.
        Assert.False(store.HasKey("UIType"));
        Assert.Contains("corrupt", Assert.Single(_warnings));

        store.SetString("PlayerName", "Player");
        Assert.True(store.Save());
        Assert.Equal("Player", new JsonFileSettingsStore(path, _warnings.Add).GetString("PlayerName"));
        Assert.Equal(content, File.ReadAllText(KeptCopy(path)));
        // One warning comes from loading and one from keeping the copy. A third would mean that
        // the store reading the repaired file had complained too.
        Assert.Equal(2, _warnings.Count);
        Assert.Contains("Kept the settings file", _warnings[1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_that_exists_but_cannot_be_read_survives_the_next_save(bool stillLockedAtSave)
    {
        var path = _folder.File("settings.json");
        File.WriteAllText(path, "{ \"PlayerName\": \"Robin\" }");
        var store = ReadWhileLocked(path, out var lockedFile);

        Assert.False(store.HasKey("PlayerName"));
        Assert.Contains("could not be read", Assert.Single(_warnings));
        store.SetString("PlayerName", "Player");
        // With the lock released, Save can move the unread content aside and succeed. With the
        // lock still held, it must return false and leave the file at its path.
        if (!stillLockedAtSave)
        {
            lockedFile.Dispose();
        }

        bool saved = store.Save();
        // The handle has to be closed before the file is read below. In the released case this is
        // a second Dispose, which does nothing.
        lockedFile.Dispose();

        Assert.Equal(!stillLockedAtSave, saved);
        var unread = stillLockedAtSave ? path : KeptCopy(path);
        Assert.Equal("{ \"PlayerName\": \"Robin\" }", File.ReadAllText(unread));
    }

    [Theory]
    [InlineData("1.5")]
    [InlineData("{ \"nested\": 1 }")]
    [InlineData("true")]
    [InlineData("null")]
    public void A_value_of_another_type_is_skipped_and_the_others_are_kept(string badValue)
    {
        var path = _folder.File("settings.json");
        // With two dollar signs, double braces mark the inserted value and single braces are
        // literal JSON, so "1.5" gives { "UIType": 1.5, and so on.
        var content = $$"""{ "UIType": {{badValue}}, "PlayerName": "Ava", "SelectedMicrophoneDeviceNumber": 2 }""";
        File.WriteAllText(path, content);

        var store = new JsonFileSettingsStore(path, _warnings.Add);

        Assert.False(store.HasKey("UIType"));
        Assert.Equal(("Ava", 2), (store.GetString("PlayerName"), store.GetInt("SelectedMicrophoneDeviceNumber")));
        Assert.Contains("\"UIType\"", Assert.Single(_warnings));

        Assert.True(store.Save());
        Assert.Equal(content, File.ReadAllText(KeptCopy(path)));
        // The first save has dealt with the skipped value, so a second save from the same store
        // must not add another copy.
        Assert.True(store.Save());
        Assert.Single(Directory.GetFiles(_folder.Path, "*.unread"));
    }

    /// <summary>
    /// Finds the copy by its pattern, such as settings.json.*.unread, and fails unless exactly one
    /// matches, so callers also check the count.
    /// </summary>
    private static string KeptCopy(string path) =>
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".*.unread"));

    /// <summary>Makes a store while another handle holds the file locked, as another program or a failing disk would.</summary>
    private JsonFileSettingsStore ReadWhileLocked(string path, out FileStream lockedFile)
    {
        // FileShare.None makes the store's own attempt to open the file fail. The caller owns the
        // handle and must dispose it.
        lockedFile = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        return new JsonFileSettingsStore(path, _warnings.Add);
    }

    [Fact]
    public void The_default_file_lies_in_the_users_configuration_folder_before_that_folder_exists()
    {
        var configuration = _folder.File("config-not-made-yet");
        var previous = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // The variable belongs to the whole process, so the finally block puts it back even if the
        // assertion fails; a previous value of null removes it again.
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", configuration);
        try
        {
            Assert.Equal(Path.Combine(configuration, "Velkor", "settings.json"), JsonFileSettingsStore.DefaultPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", previous);
        }
    }
}
