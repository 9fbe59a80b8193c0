namespace Velkor.Scripts.Features.LipSync;

/// <summary>
/// Shows viseme frames on a Reallusion-style rig: head shapes with a multiplier per key, and the jaw and tongue bones.
/// </summary>
public sealed class VelkorReallusionLipSync : VelkorVisemesLipSync
{
    private static readonly Dictionary<string, float> s_keyMultipliers = new()
    {
        ["TH"] = 0.5f, ["DDL"] = 0.2857143f, ["DDU"] = 0.18518518f, ["KKL"] = 0.33333334f, ["KKU"] = 0.6666667f,
        ["CHL"] = 0.25925925f, ["CHU"] = 0.37037036f, ["CHO"] = 0.37037036f, ["IHL"] = 0.5833333f, ["OH"] = 1.2f,
        ["SSL"] = 0.33333334f, ["SSU"] = 0.6666667f, ["NNL"] = 0.25f, ["NNU"] = 0.5f, ["RR"] = 0.5555556f,
        ["AA"] = 0.5f, ["EL"] = 0.7f, ["EU"] = 0.3f, ["IHU"] = 0.41666666f,
    };

    public override Dictionary<string, string> GetHeadRegexMapping() => VisemeShapeTables.ReallusionHead();

    protected override float KeyMultiplier(int weightIndex, string key) => s_keyMultipliers.GetValueOrDefault(key, 1f);

    protected override void OnUpdate()
    {
        if (!HasFrameToShow(out var frame))
        {
            return;
        }

        WriteHead(frame);
        TurnBones();
    }
}
