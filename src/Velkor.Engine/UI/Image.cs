namespace Velkor.Engine.UI;

/// <summary>A picture a UI image shows, by resource name; the backend loads the texture.</summary>
public sealed record Sprite(string Name);

/// <summary>A filled rectangle in its colour, with a texture when <see cref="Sprite"/> is set.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
}
