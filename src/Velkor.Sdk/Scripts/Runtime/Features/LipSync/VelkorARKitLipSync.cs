namespace Velkor.Scripts.Features.LipSync;

/// <summary>
/// Shows viseme frames on a rig with ARKit shape names: the head's mouth shapes, and the teeth mesh's jaw-open and
/// jaw-forward shapes. It turns no bones.
/// </summary>
public sealed class VelkorARKitLipSync : VelkorVisemesLipSync
{
    private Dictionary<string, int>? _teethMapping;

    public override void Initialize(VelkorLipSync? velkorLipSync, VelkorNPC? velkorNPC)
    {
        base.Initialize(velkorLipSync, velkorNPC);
        if (HasTeethSkinnedMeshRenderer)
        {
            _teethMapping = SetupMapping(GetTeethRegexMapping, _teethSkinMeshRenderer!);
        }
    }

    public override Dictionary<string, string> GetHeadRegexMapping() => VisemeShapeTables.OvrHead();

    /// <summary>KK opens the teeth's jaw, AA pushes it forward.</summary>
    public static Dictionary<string, string> GetTeethRegexMapping() => new()
    {
        ["KK"] = ShapeNamePattern.FromWords("Jaw", "Open"),
        ["AA"] = ShapeNamePattern.FromWords("Jaw", "Forward"),
    };

    protected override void OnUpdate()
    {
        if (!HasFrameToShow(out var frame))
        {
            return;
        }

        // Head and teeth are written key by key, each mesh with its own list of shapes written this frame.
        _headWrittenIndexes.Clear();
        _teethWrittenIndexes.Clear();
        for (int w = 0; w < _weightKeys.Length; w++)
        {
            float weight = frame.GetWeight(w);
            foreach (var key in _weightKeys[w])
            {
                float value = weight * KeyMultiplier(w, key) * _weightMultiplier;
                if (HasHeadSkinnedMeshRenderer)
                {
                    FindAndUpdateBlendWeight(_headSkinMeshRenderer!, key, value, _headWrittenIndexes, _headMapping);
                }

                if (HasTeethSkinnedMeshRenderer)
                {
                    FindAndUpdateBlendWeight(_teethSkinMeshRenderer!, key, value, _teethWrittenIndexes, _teethMapping);
                }
            }
        }
    }
}
