using Raylib_cs;

namespace Velkor.Engine.Desktop.Rendering;

/// <summary>
/// Textures by resource name, loaded once: PNG bytes registered under the name (a <c>byte[]</c>), else
/// "&lt;name&gt;.png" or "&lt;name&gt;.jpg" in the resource folder. A texture that cannot be found is warned about once and
/// drawn as plain colour.
/// </summary>
internal sealed class TextureCache(EngineServices services, Action<string> warn) : IDisposable
{
    private static readonly string[] s_extensions = [".png", ".jpg"];

    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Texture2D? Get(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (!_textures.TryGetValue(name, out var texture))
        {
            texture = Load(name);
            _textures[name] = texture;
        }

        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is { } loaded)
            {
                Raylib.UnloadTexture(loaded);
            }
        }

        _textures.Clear();
    }

    private Texture2D? Load(string name)
    {
        // Names are plain file names: nothing outside the resource folder can be reached through one.
        if (name.IndexOfAny(['/', '\\', ':']) >= 0 || name.Contains("..", StringComparison.Ordinal) ||
            name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            warn($"Texture name \"{name}\" was refused: texture names are plain names without folders.");
            return null;
        }

        // Read now, not when the window opened: the program may set up its resources after that.
        var resources = services.Resources;
        var image = resources.Load<byte[]>(name) is { Length: > 0 } bytes
            ? Raylib.LoadImageFromMemory(".png", bytes)
            : LoadFile(resources.Folder, name);
        if (image is not { } loaded || loaded.Width == 0)
        {
            warn($"Texture \"{name}\" was not found (or is not a PNG or JPEG image) in {resources.Folder}; it is drawn without texture.");
            return null;
        }

        var texture = Raylib.LoadTextureFromImage(loaded);
        Raylib.UnloadImage(loaded);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private static Image? LoadFile(string folder, string name)
    {
        foreach (var extension in s_extensions)
        {
            var path = Path.Combine(folder, name + extension);
            if (File.Exists(path))
            {
                return Raylib.LoadImage(path);
            }
        }

        return null;
    }
}
