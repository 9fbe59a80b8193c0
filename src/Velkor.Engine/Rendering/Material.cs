namespace Velkor.Engine.Rendering;

/// <summary>
/// What a renderer draws with: a shader name, a main colour and texture, and named float and colour parameters.
/// <see cref="Version"/> grows with every change so the backend knows when to refresh what it holds.
/// </summary>
public sealed class Material
{
    /// <summary>The parameter name of <see cref="Color"/>.</summary>
    public const string MainColorName = "_Color";

    private readonly Dictionary<string, float> _floats;
    private readonly Dictionary<string, Color> _colors;
    private string? _textureName;

    public Material(string name, string shader = "standard")
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(shader);
        Name = name;
        Shader = shader;
        _floats = new Dictionary<string, float>(StringComparer.Ordinal);
        _colors = new Dictionary<string, Color>(StringComparer.Ordinal) { [MainColorName] = Color.White };
    }

    /// <summary>A copy with its own parameters, named after the original with " (Instance)".</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name + " (Instance)";
        Shader = source.Shader;
        _floats = new Dictionary<string, float>(source._floats, StringComparer.Ordinal);
        _colors = new Dictionary<string, Color>(source._colors, StringComparer.Ordinal);
        _textureName = source._textureName;
    }

    public string Name { get; set; }

    public string Shader { get; }

    public long Version { get; private set; }

    public Color Color
    {
        get => GetColor(MainColorName);
        set => SetColor(MainColorName, value);
    }

    /// <summary>The resource name of the main texture, or none.</summary>
    public string? TextureName
    {
        get => _textureName;
        set
        {
            _textureName = value;
            Version++;
        }
    }

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _floats[name] = value;
        Version++;
    }

    /// <summary>The float parameter, or 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetColor(string name, Color value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _colors[name] = value;
        Version++;
    }

    /// <summary>The colour parameter, or transparent black when it was never set.</summary>
    public Color GetColor(string name) => _colors.GetValueOrDefault(name);

    public override string ToString() => Name;
}
