namespace Velkor.Scripts.Features.LipSync;

/// <summary>How strongly each viseme drives its shapes on the OVR and ARKit rigs, by weight in field order.</summary>
internal static class VisemeMultipliers
{
    // sil, pp, ff, th, dd, kk, ch, ss, nn, rr, aa, e, ih, oh, ou
    private static readonly float[] s_byWeight =
        [1f, 1f, 1f, 1f, 1.4285715f, 0.6666667f, 0.37037036f, 0.6666667f, 0.5f, 1.1111112f, 0.5f, 1f, 1f, 1.2f, 1f];

    public static float ByWeight(int weightIndex) => s_byWeight[weightIndex];
}
