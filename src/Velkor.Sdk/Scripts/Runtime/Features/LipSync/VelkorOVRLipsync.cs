using Velkor.Scripts.Extensions;

namespace Velkor.Scripts.Features.LipSync;

/// <summary>
/// Shows viseme frames on a rig with ARKit-style mouth shapes on the head, a jaw and a tongue bone, and the 15 visemes
/// as consecutive shapes of the teeth mesh from the component's <c>firstIndex</c>.
/// </summary>
public sealed class VelkorOVRLipsync : VelkorVisemesLipSync
{
    private const int VisemeCount = 15;

    private int _firstIndex;

    public override void Initialize(VelkorLipSync? velkorLipSync, VelkorNPC? velkorNPC)
    {
        base.Initialize(velkorLipSync, velkorNPC);
        _firstIndex = velkorLipSync?.firstIndex ?? 0;
    }

    public override Dictionary<string, string> GetHeadRegexMapping() => VisemeShapeTables.OvrHead();

    /// <summary>The shown frame's weight at <paramref name="index"/> in field order (0 = sil ... 14 = ou); 0 outside.</summary>
    public float GetVisemeValueByIndex(int index) =>
        _currentViseme is { } frame && index is >= 0 and < VisemeCount ? frame.GetWeight(index) : 0f;

    protected override void OnUpdate()
    {
        if (!HasFrameToShow(out var frame))
        {
            return;
        }

        WriteHead(frame);
        TurnBones();
        WriteTeeth();
    }

    /// <summary>The teeth take the raw viseme weights on their 15 shapes from the first index, when they have them all.</summary>
    private void WriteTeeth()
    {
        if (!HasTeethSkinnedMeshRenderer || _teethSkinMeshRenderer!.BlendShapeCount < _firstIndex + VisemeCount)
        {
            return;
        }

        float dt = Time.DeltaTime;
        for (int i = 0; i < VisemeCount; i++)
        {
            _teethSkinMeshRenderer.SetBlendShapeWeightInterpolate(_firstIndex + i, GetVisemeValueByIndex(i) * _weightMultiplier, dt);
        }
    }
}
