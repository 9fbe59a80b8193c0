using System.Text;

namespace Velkor.Scripts.Features.LipSync;

/// <summary>
/// Builds the regular expressions that find a rig's face shapes by name: an optional "X12_" prefix, then the words
/// with their first letter free of case, joined by any run of blanks and underscores. Mouth Lower Down Left matches
/// mouthLowerDownLeft, Mouth_Lower_Down_Left and A12_mouth lower down left.
/// </summary>
public static class ShapeNamePattern
{
    public const string Prefix = @"(?:[A-Z]\d{1,2}_)?";
    public const string Join = @"[\s_]*";

    /// <summary>The pattern for <paramref name="words"/>, each written with an upper-case first letter.</summary>
    public static string FromWords(params string[] words)
    {
        var pattern = new StringBuilder(Prefix);
        for (int i = 0; i < words.Length; i++)
        {
            if (i > 0)
            {
                pattern.Append(Join);
            }

            pattern.Append(Word(words[i]));
        }

        return pattern.ToString();
    }

    /// <summary>The pattern for a name in PascalCase, its words split before each capital (TongueOut: Tongue Out).</summary>
    public static string FromPascalCase(string name) => FromWords(SplitWords(name));

    /// <summary>A word with its first letter as a bracket of both cases: Mouth gives [Mm]outh.</summary>
    public static string Word(string word) =>
        $"[{char.ToUpperInvariant(word[0])}{char.ToLowerInvariant(word[0])}]{word[1..]}";

    private static string[] SplitWords(string name)
    {
        var words = new List<string>();
        int start = 0;
        for (int i = 1; i <= name.Length; i++)
        {
            if (i == name.Length || char.IsUpper(name[i]))
            {
                words.Add(name[start..i]);
                start = i;
            }
        }

        return [.. words];
    }
}
