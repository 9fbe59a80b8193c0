namespace Velkor.LocalService.Face;

/// <summary>The mouth shapes of the 15-viseme set, in the order of the <c>Viseme</c> message's fields.</summary>
public enum MouthShape
{
    Sil,
    Pp,
    Ff,
    Th,
    Dd,
    Kk,
    Ch,
    Ss,
    Nn,
    Rr,
    Aa,
    E,
    Ih,
    Oh,
    Ou,
}

public static class MouthShapes
{
    /// <summary>The shape a letter is spoken with; white space, punctuation and digits close the mouth.</summary>
    public static MouthShape Of(char character) => char.ToLowerInvariant(character) switch
    {
        'p' or 'b' or 'm' => MouthShape.Pp,
        'f' or 'v' => MouthShape.Ff,
        't' or 'd' => MouthShape.Dd,
        'k' or 'g' or 'q' or 'c' or 'x' => MouthShape.Kk,
        'j' => MouthShape.Ch,
        's' or 'z' => MouthShape.Ss,
        'n' or 'l' => MouthShape.Nn,
        'r' => MouthShape.Rr,
        'a' or 'h' => MouthShape.Aa,
        'e' => MouthShape.E,
        'i' or 'y' => MouthShape.Ih,
        'o' => MouthShape.Oh,
        'u' or 'w' => MouthShape.Ou,
        _ => MouthShape.Sil,
    };

    /// <summary>
    /// The shape of each of <paramref name="frameCount"/> frames spread evenly over the text, so the mouth follows the
    /// letters in the order they are spoken.
    /// </summary>
    public static MouthShape[] Spread(string text, int frameCount)
    {
        var shapes = new MouthShape[Math.Max(frameCount, 0)];
        for (var i = 0; i < shapes.Length; i++)
        {
            shapes[i] = text.Length == 0 ? MouthShape.Sil : Of(text[(int)((long)i * text.Length / shapes.Length)]);
        }

        return shapes;
    }
}
