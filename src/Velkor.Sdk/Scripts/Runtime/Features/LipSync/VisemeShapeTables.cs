using static Velkor.Scripts.Features.LipSync.ShapeNamePattern;

namespace Velkor.Scripts.Features.LipSync;

/// <summary>The frame keys of the viseme appliers and the head shapes they drive, by rig naming convention.</summary>
internal static class VisemeShapeTables
{
    /// <summary>ARKit-style mouth shapes, used by the OVR and ARKit appliers; KK and AA both open the jaw.</summary>
    public static Dictionary<string, string> OvrHead() => new()
    {
        ["PP"] = FromWords("Mouth", "Pucker"),
        ["FF"] = FromWords("Mouth", "Funnel"),
        ["THL"] = FromWords("Mouth", "Lower", "Down", "Left"),
        ["THR"] = FromWords("Mouth", "Lower", "Down", "Right"),
        ["DDL"] = FromWords("Mouth", "Press", "Left"),
        ["DDR"] = FromWords("Mouth", "Press", "Right"),
        ["KK"] = FromWords("Jaw", "Open"),
        ["CHL"] = FromWords("Mouth", "Stretch", "Left"),
        ["CHR"] = FromWords("Mouth", "Stretch", "Right"),
        ["SSL"] = FromWords("Mouth", "Smile", "Left"),
        ["SSR"] = FromWords("Mouth", "Smile", "Right"),
        ["NNL"] = FromWords("Nose", "Sneer", "Left"),
        ["NNR"] = FromWords("Nose", "Sneer", "Right"),
        ["RRU"] = FromWords("Mouth", "Roll", "Upper"),
        ["RRL"] = FromWords("Mouth", "Roll", "Lower"),
        ["AA"] = FromWords("Jaw", "Open"),
        ["EL"] = FromWords("Mouth", "Upper", "Up", "Left"),
        ["ER"] = FromWords("Mouth", "Upper", "Up", "Right"),
        ["IHL"] = FromWords("Mouth", "Frown", "Left"),
        ["IHR"] = FromWords("Mouth", "Frown", "Right"),
        ["OU"] = FromWords("Mouth", "Pucker"),
        ["OH"] = FromWords("Mouth", "Funnel"),
    };

    /// <summary>
    /// Reallusion extended visemes. CHL and CHU join their first two words with nothing, so they find MouthDrop_Lower
    /// (or MouthDrop_Upper) but not Mouth_Drop_Lower.
    /// </summary>
    public static Dictionary<string, string> ReallusionHead() => new()
    {
        ["PP"] = FromWords("V", "Explosive"),
        ["FF"] = FromWords("V", "Dental", "Lip"),
        ["TH"] = FromWords("Mouth", "Drop", "Lower"),
        ["DDL"] = FromWords("Mouth", "Drop", "Lower"),
        ["DDU"] = FromWords("Mouth", "Shrug", "Upper"),
        ["KKL"] = FromWords("Mouth", "Shrug", "Lower"),
        ["KKU"] = FromWords("Mouth", "Shrug", "Upper"),
        ["CHL"] = Prefix + Word("Mouth") + Word("Drop") + Join + Word("Lower"),
        ["CHU"] = Prefix + Word("Mouth") + Word("Drop") + Join + Word("Upper"),
        ["CHO"] = FromWords("V", "Lip", "Open"),
        ["SSL"] = FromWords("Mouth", "Drop", "Lower"),
        ["SSU"] = FromWords("Mouth", "Shrug", "Upper"),
        ["NNL"] = FromWords("Mouth", "Drop", "Lower"),
        ["NNU"] = FromWords("Mouth", "Shrug", "Upper"),
        ["RR"] = FromWords("Mouth", "Shrug", "Upper"),
        ["AA"] = FromWords("Mouth", "Shrug", "Upper"),
        ["EL"] = FromWords("Mouth", "Drop", "Lower"),
        ["EU"] = FromWords("Mouth", "Shrug", "Upper"),
        ["IHL"] = FromWords("Mouth", "Drop", "Lower"),
        ["IHU"] = FromWords("Mouth", "Shrug", "Upper"),
        ["OH"] = FromWords("V", "Tight", "O"),
        ["OU"] = FromWords("V", "Tight", "O"),
    };
}
