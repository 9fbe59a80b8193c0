/*
 * Checks how a text's letters are spread over a given number of mouth frames.
 */
using Velkor.LocalService.Face;

namespace Velkor.LocalService.Tests;

public sealed class MouthShapeTests
{
    /// <summary>
    /// With 8 frames, each letter of "mama" lasts two. In "oh, you" the comma and the space each
    /// take a silent frame. Empty text still fills its frames with silence, and zero frames give an
    /// empty result.
    /// </summary>
    [Theory]
    [InlineData("mama", 4, new[] { MouthShape.Pp, MouthShape.Aa, MouthShape.Pp, MouthShape.Aa })]
    [InlineData("mama", 8, new[] { MouthShape.Pp, MouthShape.Pp, MouthShape.Aa, MouthShape.Aa, MouthShape.Pp, MouthShape.Pp, MouthShape.Aa, MouthShape.Aa })]
    [InlineData("oh, you", 7, new[] { MouthShape.Oh, MouthShape.Aa, MouthShape.Sil, MouthShape.Sil, MouthShape.Ih, MouthShape.Oh, MouthShape.Ou })]
    [InlineData("", 2, new[] { MouthShape.Sil, MouthShape.Sil })]
    [InlineData("abc", 0, new MouthShape[0])]
    public void Frames_follow_the_letters_of_the_text_in_order(string text, int frames, MouthShape[] expected) =>
        Assert.Equal(expected, MouthShapes.Spread(text, frames));
}
