using Velkor.Engine;
using Velkor.Scripts.UI.Utils;

namespace Velkor.Demo.Scene;

/// <summary>Every colour of the demo scene and its UI, in one place.</summary>
internal static class DemoPalette
{
    public static readonly Color Floor = new(0.55f, 0.45f, 0.35f);
    public static readonly Color Wall = new(0.86f, 0.78f, 0.62f);
    public static readonly Color Ceiling = new(0.95f, 0.94f, 0.90f);
    public static readonly Color Skirting = new(0.30f, 0.19f, 0.11f);
    public static readonly Color Wood = new(0.45f, 0.28f, 0.15f);
    public static readonly Color Lamp = new(0.95f, 0.85f, 0.40f);
    public static readonly Color Plant = new(0.20f, 0.55f, 0.25f);
    public static readonly Color Ball = new(0.60f, 0.15f, 0.15f);
    public static readonly Color Apple = new(0.45f, 0.75f, 0.15f);
    public static readonly Color Rug = new(0.15f, 0.45f, 0.50f);
    public static readonly Color Skin = new(0.93f, 0.76f, 0.62f);
    public static readonly Color Eye = new(0.08f, 0.08f, 0.10f);
    public static readonly Color Lips = new(0.72f, 0.36f, 0.38f);
    public static readonly Color MouthInside = new(0.22f, 0.06f, 0.08f);
    public static readonly Color Trousers = new(0.18f, 0.20f, 0.28f);

    /// <summary>Shirt colours of the characters, one per character in order.</summary>
    public static readonly Color[] Shirts =
    [
        new(0.20f, 0.45f, 0.85f),
        new(0.85f, 0.35f, 0.20f),
        new(0.55f, 0.25f, 0.70f),
        new(0.20f, 0.60f, 0.55f),
        new(0.80f, 0.65f, 0.15f),
    ];

    /// <summary>The chat colour of each character, matching its shirt.</summary>
    public static Color ChatColor(int characterIndex)
    {
        var shirt = Shirts[characterIndex % Shirts.Length];
        return new Color(shirt.R + (1f - shirt.R) * 0.4f, shirt.G + (1f - shirt.G) * 0.4f, shirt.B + (1f - shirt.B) * 0.4f);
    }

    public static readonly Color PlayerChat = new(1f, 1f, 1f);
    public static readonly Color StoryChat = new(0.55f, 0.90f, 0.90f);
    /// <summary>The look of the demo's HUD and panels: the SDK's, with buttons a little see-through over the room.</summary>
    public static readonly UiTheme Ui = UiTheme.Default with { Accent = new(0.16f, 0.42f, 0.80f, 0.9f) };

    public static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.72f);
    public static readonly Color HintText = new(0.85f, 0.88f, 0.92f);
    public static readonly Color Crosshair = new(1f, 1f, 1f, 0.9f);
    public static readonly Color InputBackground = new(0.12f, 0.13f, 0.16f, 0.9f);
    public static readonly Color Placeholder = new(0.6f, 0.62f, 0.66f);
    public static readonly Color ToggleCheck = new(0.35f, 0.85f, 0.45f);

    /// <summary>Detected AR planes: a light see-through blue, dotted, fading at the edge.</summary>
    public static readonly Color ARPlane = new(0.55f, 0.80f, 1.00f, 0.45f);
    public static readonly Color PosterSheet = new(0.96f, 0.94f, 0.88f);
    public static readonly Color PosterSky = new(0.45f, 0.70f, 0.95f);
    public static readonly Color PosterHill = new(0.35f, 0.65f, 0.30f);
}
