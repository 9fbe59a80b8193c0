using System.Text.Json;

namespace Velkor.Engine.Settings;

/// <summary>
/// The store kept as one JSON object in a file: integers as JSON numbers, strings as JSON strings. The file is read
/// once, when the store is made. Values of another type are skipped with a warning and the others kept; a file that
/// cannot be parsed, or that exists and cannot be read at all (locked, unreadable, a failing disk), loads as empty,
/// with a warning. In every such case the next save first keeps a copy of the old file beside it, and fails without
/// touching the file when the copy cannot be made, so nothing the program could not read is lost. Saving writes a temporary file in the same folder and renames
/// it over the old one, so a crash mid-save leaves either the old or the new file, never a torn one.
/// </summary>
public sealed class JsonFileSettingsStore : InMemorySettingsStore
{
    private readonly Action<string> _warn;
    private bool _keepCopyOnSave;

    /// <param name="path">The file; by default "Velkor/settings.json" in the user's application-data folder.</param>
    /// <param name="warn">Receives a line when the file cannot be loaded or saved.</param>
    public JsonFileSettingsStore(string? path = null, Action<string>? warn = null)
    {
        FilePath = Path.GetFullPath(path ?? DefaultPath());
        _warn = warn ?? (_ => { });
        Load();
    }

    public string FilePath { get; }

    /// <summary>"Velkor/settings.json" in the user's application-data folder, also before that folder exists.</summary>
    /// <exception cref="InvalidOperationException">The user has no application-data folder (no home folder).</exception>
    public static string DefaultPath()
    {
        // Without DoNotVerify a folder that does not exist yet comes back empty, and the file would land in the
        // current folder.
        var folder = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(folder))
        {
            throw new InvalidOperationException(
                "There is no folder for the user's settings: set HOME (or XDG_CONFIG_HOME) to the user's home folder.");
        }

        return Path.Combine(folder, "Velkor", "settings.json");
    }

    public override bool Save()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        var temporary = Path.Combine(folder, $".{Path.GetFileName(FilePath)}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            KeepCopyOfUnreadFile();
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                JsonSerializer.Serialize(stream, Snapshot());
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _warn($"Settings could not be saved to {FilePath}: {e.Message}. Check that the folder is writable.");
            TryDelete(temporary);
            return false;
        }
    }

    private void Load()
    {
        string text;
        try
        {
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file is there but was not read: a save may replace it only once a copy of it is kept.
            _keepCopyOnSave = true;
            _warn($"Settings file {FilePath} could not be read ({e.Message}); starting with empty settings. The file is " +
                  "kept as a copy on the next save, which fails rather than replace it while it cannot be copied.");
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file does not hold a JSON object");
            }

            var skipped = new List<string>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                switch (property.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        SetString(property.Name, property.Value.GetString()!);
                        break;
                    case JsonValueKind.Number when property.Value.TryGetInt32(out var number):
                        SetInt(property.Name, number);
                        break;
                    default:
                        skipped.Add(property.Name);
                        break;
                }
            }

            if (skipped.Count > 0)
            {
                _keepCopyOnSave = true;
                _warn($"Settings file {FilePath}: the values of {string.Join(", ", skipped.Select(key => $"\"{key}\""))} " +
                      "are neither whole numbers nor text and are left at their defaults; the file is kept as a copy on the next save.");
            }
        }
        catch (JsonException e)
        {
            _keepCopyOnSave = true;
            _warn($"Settings file {FilePath} is corrupt ({e.Message}); starting with empty settings. The file is kept as a copy on the next save.");
        }
    }

    /// <summary>Copies a file that was not read in full, before the save replaces it; once.</summary>
    private void KeepCopyOfUnreadFile()
    {
        if (!_keepCopyOnSave || !File.Exists(FilePath))
        {
            return;
        }

        var copy = $"{FilePath}.{DateTime.UtcNow:yyyyMMdd-HHmmss}.unread";
        File.Copy(FilePath, copy, overwrite: true);
        _keepCopyOnSave = false;
        _warn($"Kept the settings file that could not be read in full as {copy}.");
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: a stray temporary file is harmless and the save failure is already reported.
        }
    }
}
