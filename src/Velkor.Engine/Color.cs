using System.Globalization;

namespace Velkor.Engine;

/// <summary>A colour as four floats, red, green, blue and alpha, nominally in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White { get; } = new(1f, 1f, 1f);

    public static Color Black { get; } = new(0f, 0f, 0f);

    public static Color Red { get; } = new(1f, 0f, 0f);

    public static Color Green { get; } = new(0f, 1f, 0f);

    public static Color Clear { get; } = new(0f, 0f, 0f, 0f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Six uppercase hexadecimal digits RRGGBB; each channel is rounded to the nearest of 0..255 (halves to even).</summary>
    public string ToHexRgb() => $"{Channel(R):X2}{Channel(G):X2}{Channel(B):X2}";

    /// <summary>Eight uppercase hexadecimal digits RRGGBBAA, channels as in <see cref="ToHexRgb"/>.</summary>
    public string ToHexRgba() => $"{ToHexRgb()}{Channel(A):X2}";

    /// <summary>Reads RRGGBB (alpha 1) or RRGGBBAA, with or without a leading '#'.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.StartsWith("#"))
        {
            text = text[1..];
        }

        if ((text.Length != 6 && text.Length != 8) ||
            !uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        if (text.Length == 6)
        {
            value = (value << 8) | 0xFF;
        }

        color = new Color((value >> 24) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
        return true;
    }

    private static int Channel(float value) =>
        float.IsNaN(value) ? 0 : (int)Math.Clamp(Math.Round(value * 255.0, MidpointRounding.ToEven), 0, 255);
}
