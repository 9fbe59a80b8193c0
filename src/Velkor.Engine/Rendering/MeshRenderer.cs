using Velkor.Engine.MathUtil;

namespace Velkor.Engine.Rendering;

/// <summary>Draws a static <see cref="Mesh"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    public override Bounds LocalBounds => Mesh?.Bounds ?? default;
}
