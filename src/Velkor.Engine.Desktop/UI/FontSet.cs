using System.Text;
using Raylib_cs;

namespace Velkor.Engine.Desktop.UI;

/// <summary>
/// The UI's regular and bold faces: DejaVu Sans from the system's font folder when it is installed, the library's
/// built-in font (for both) otherwise. Glyph advances are cached, so measuring and drawing agree and cost no calls
/// into the library per character.
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const string DefaultFolder = "/usr/share/fonts/truetype/dejavu";

    // Large enough to stay sharp at chat sizes; smaller sizes sample the mipmaps.
    private const int LoadedSize = 48;

    // Latin with its supplements and extensions, general punctuation (dashes, quotes, ellipsis) and the euro sign.
    private static readonly (int First, int Last)[] s_ranges = [(32, 126), (160, 383), (0x2010, 0x2027), (0x20AC, 0x20AC)];

    private readonly bool _ownsFonts;

    private FontSet(FontFace regular, FontFace bold, bool ownsFonts)
    {
        Regular = regular;
        Bold = bold;
        _ownsFonts = ownsFonts;
    }

    public FontFace Regular { get; }

    public FontFace Bold { get; }

    /// <summary>True when the faces came from TrueType files, not the built-in font.</summary>
    public bool IsTrueType => _ownsFonts;

    public static FontSet Load(string folder = DefaultFolder)
    {
        var regularPath = Path.Combine(folder, "DejaVuSans.ttf");
        var boldPath = Path.Combine(folder, "DejaVuSans-Bold.ttf");
        if (File.Exists(regularPath) && File.Exists(boldPath) &&
            TryLoadTrueType(regularPath) is { } regular)
        {
            if (TryLoadTrueType(boldPath) is { } bold)
            {
                return new FontSet(new FontFace(regular, spacingPerSize: 0f), new FontFace(bold, spacingPerSize: 0f), ownsFonts: true);
            }

            Raylib.UnloadFont(regular);
        }

        // The built-in font puts a tenth of the size between glyphs, as the library's own text drawing does.
        var builtIn = new FontFace(Raylib.GetFontDefault(), spacingPerSize: 0.1f);
        return new FontSet(builtIn, builtIn, ownsFonts: false);
    }

    public FontFace Face(bool bold) => bold ? Bold : Regular;

    public void Dispose()
    {
        if (_ownsFonts)
        {
            Raylib.UnloadFont(Regular.Font);
            Raylib.UnloadFont(Bold.Font);
        }
    }

    private static Font? TryLoadTrueType(string path)
    {
        var codepoints = s_ranges.SelectMany(range => Enumerable.Range(range.First, range.Last - range.First + 1)).ToArray();
        var font = Raylib.LoadFontEx(path, LoadedSize, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            return null;
        }

        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }
}

/// <summary>One face with its glyph advances at its loaded size.</summary>
internal sealed class FontFace(Font font, float spacingPerSize)
{
    private readonly Dictionary<int, float> _advances = [];

    public Font Font { get; } = font;

    /// <summary>Pixels of <paramref name="fontSize"/> text that one character advances by.</summary>
    public float Advance(Rune rune, float fontSize)
    {
        if (!_advances.TryGetValue(rune.Value, out var advance))
        {
            var glyph = Raylib.GetGlyphInfo(Font, rune.Value);
            advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : Raylib.GetGlyphAtlasRec(Font, rune.Value).Width + glyph.OffsetX;
            _advances[rune.Value] = advance;
        }

        return advance * fontSize / Font.BaseSize + spacingPerSize * fontSize;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            width += Advance(rune, fontSize);
        }

        return width;
    }
}
