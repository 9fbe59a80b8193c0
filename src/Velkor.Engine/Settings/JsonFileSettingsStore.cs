using System.Text.Json;

namespace Velkor.Engine.Settings;

/// <summary>
/// The store kept as one JSON object in a file: integers as JSON numbers, strings as JSON strings. The file is read
/// once, when the store is made; a file that cannot be read or parsed loads as empty, with one warning, and is replaced
/// by the next save. Saving writes a temporary file in the same folder and renames it over the old one, so a crash
/// mid-save leaves either the old or the new file, never a torn one.
/// </summary>
public sealed class JsonFileSettingsStore : InMemorySettingsStore
{
    private readonly Action<string> _warn;

    /// <param name="path">The file; by default "Velkor/settings.json" in the user's application-data folder.</param>
    /// <param name="warn">Receives a line when the file cannot be loaded or saved.</param>
    public JsonFileSettingsStore(string? path = null, Action<string>? warn = null)
    {
        FilePath = Path.GetFullPath(path ?? DefaultPath());
        _warn = warn ?? (_ => { });
        Load();
    }

    public string FilePath { get; }

    public static string DefaultPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Velkor", "settings.json");

    public override bool Save()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        var temporary = Path.Combine(folder, $".{Path.GetFileName(FilePath)}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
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
            _warn($"Settings file {FilePath} could not be read ({e.Message}); starting with empty settings.");
            return;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file does not hold a JSON object");
            }

            var values = new List<(string Key, object Value)>();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                values.Add((property.Name, ReadValue(property)));
            }

            foreach (var (key, value) in values)
            {
                if (value is int number)
                {
                    SetInt(key, number);
                }
                else
                {
                    SetString(key, (string)value);
                }
            }
        }
        catch (JsonException e)
        {
            _warn($"Settings file {FilePath} is corrupt ({e.Message}); starting with empty settings.");
        }
    }

    private static object ReadValue(JsonProperty property) => property.Value.ValueKind switch
    {
        JsonValueKind.String => property.Value.GetString()!,
        JsonValueKind.Number when property.Value.TryGetInt32(out var number) => number,
        _ => throw new JsonException($"the value of \"{property.Name}\" is neither a 32-bit integer nor a string"),
    };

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
