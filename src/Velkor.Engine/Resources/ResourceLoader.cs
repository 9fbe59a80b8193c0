using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Velkor.Engine.Resources;

/// <summary>
/// Loads assets by name: first from objects registered in code, then from "&lt;Name&gt;.json" in the resource folder,
/// mapped onto the asset class with System.Text.Json (public properties and fields, names matched case-insensitively),
/// or by a contract generated at build time that the caller hands in. A missing, unreadable or corrupt asset is absent
/// (null); the caller never sees an exception from a load.
/// </summary>
public sealed class ResourceLoader
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<string, object> _registered = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();
    private readonly Action<string> _warn;

    /// <param name="folder">The resource folder; by default "Resources" beside the application.</param>
    /// <param name="warn">Receives a line for every asset that exists but cannot be used.</param>
    public ResourceLoader(string? folder = null, Action<string>? warn = null)
    {
        Folder = Path.GetFullPath(folder ?? Path.Combine(AppContext.BaseDirectory, "Resources"));
        _warn = warn ?? (_ => { });
    }

    public string Folder { get; }

    /// <summary>Makes <paramref name="asset"/> the asset called <paramref name="name"/>, ahead of any file.</summary>
    public void Register(string name, object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!IsValidName(name))
        {
            throw new ArgumentException($"\"{name}\" is not an asset name: use a plain name without folders.", nameof(name));
        }

        lock (_lock)
        {
            _registered[name] = asset;
        }
    }

    public bool Unregister(string name)
    {
        lock (_lock)
        {
            return _registered.Remove(name);
        }
    }

    /// <summary>The asset called <paramref name="name"/> as a <typeparamref name="T"/>, or null when there is none.</summary>
    public T? Load<T>(string name) where T : class =>
        Load(name, stream => JsonSerializer.Deserialize<T>(stream, JsonOptions));

    /// <summary>
    /// Like <see cref="Load{T}(string)"/>, with the generated <paramref name="contract"/> instead of reflection, which
    /// is slow at its first use. The contract's options should match this loader's (fields, case-insensitive names).
    /// </summary>
    public T? Load<T>(string name, JsonTypeInfo<T> contract) where T : class
    {
        ArgumentNullException.ThrowIfNull(contract);
        return Load(name, stream => JsonSerializer.Deserialize(stream, contract));
    }

    private T? Load<T>(string name, Func<Stream, T?> read) where T : class
    {
        if (!IsValidName(name))
        {
            _warn($"Resource name \"{name}\" was refused: asset names are plain names without folders.");
            return null;
        }

        lock (_lock)
        {
            if (_registered.TryGetValue(name, out var registered))
            {
                return registered as T;
            }
        }

        return LoadFile(name, read);
    }

    private T? LoadFile<T>(string name, Func<Stream, T?> read) where T : class
    {
        var path = Path.Combine(Folder, name + ".json");
        try
        {
            using var stream = File.OpenRead(path);
            var asset = read(stream);
            if (asset is null)
            {
                _warn($"Resource \"{name}\" ({path}) holds no asset; it is treated as missing.");
            }

            return asset;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (JsonException e)
        {
            // The parser's message can quote the file's content, and some assets hold secrets: give the place only.
            _warn($"Resource \"{name}\" ({path}) is not valid JSON for its asset (line {e.LineNumber + 1}, " +
                  $"byte {e.BytePositionInLine + 1}{(e.Path is { Length: > 0 } field ? ", at " + field : "")}) and is treated as missing.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _warn($"Resource \"{name}\" ({path}) could not be read and is treated as missing: {e.Message}");
            return null;
        }
    }

    private static bool IsValidName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name.IndexOfAny(['/', '\\', ':']) < 0
        && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
