/*
 * Checks small helpers for blend shapes, image colours, components and rectangles. Each test
 * builds its input, calls the helper and compares the result; the colour and component tests also
 * check that the same object comes back.
 */
using System.Numerics;
using Velkor.Engine.Rendering;
using Velkor.Engine.UI;
using Color = Velkor.Engine.Color;
using Velkor.Scripts.Extensions;
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests.Extensions;

[Collection(SdkCollection.Name)]
public sealed class ExtensionTests
{
    private readonly SdkScene _scene = new();

    /// <summary>
    /// The move starts at 20 and heads for 100: weight 0.25 gives 20 + 0.25 * 80 = 40, while 1.5 is
    /// clamped to 1 and -1 to 0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 40f)]
    [InlineData(1.5f, 100f)]
    [InlineData(-1f, 20f)]
    public void A_blend_shape_moves_toward_its_target_by_the_clamped_weight(float weight, float expected)
    {
        var mesh = new Mesh();
        mesh.SetVertices([Vector3.Zero]);
        mesh.AddBlendShape("jawOpen", [Vector3.UnitY]);
        var face = _scene.Add<SkinnedMeshRenderer>("Face");
        face.SharedMesh = mesh;
        face.SetBlendShapeWeight(0, 20f);

        face.SetBlendShapeWeightInterpolate(0, 100f, weight);

        Assert.Equal(expected, face.GetBlendShapeWeight(0), 4);
    }

    [Fact]
    public void Only_the_given_colour_channels_change()
    {
        var image = _scene.Add<Image>("Marker");
        image.Color = new Color(1f, 0f, 0f, 1f);

        Assert.Same(image, image.WithColorValue(a: 0.5f));
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), image.Color);
        // With no arguments the colour must stay as it is: an omitted channel means keep, not
        // zero.
        image.WithColorValue();
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), image.Color);
    }

    [Fact]
    public void Get_or_add_adds_a_component_once()
    {
        var sceneObject = _scene.World.CreateObject("Face");

        var first = sceneObject.GetOrAddComponent<Image>();

        Assert.Same(first, sceneObject.GetOrAddComponent<Image>());
        Assert.Single(sceneObject.GetComponents<Image>());
    }

    [Fact]
    public void A_rectangle_copy_takes_height_before_width()
    {
        var rect = new UIRect(1f, 2f, 3f, 4f);

        // Named arguments bind 30 to the width and 40 to the height; a positional pair would
        // depend on the parameter order.
        Assert.Equal(new UIRect(1f, 2f, 30f, 40f), rect.With(height: 40f, width: 30f));
        Assert.Equal(rect, rect.With());
    }
}
