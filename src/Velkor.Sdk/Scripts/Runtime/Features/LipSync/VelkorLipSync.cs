using Service;
using Velkor.Engine;

namespace Velkor.Scripts.Features.LipSync;

/// <summary>
/// A character's lip sync: the face model asked of the service and the face applier that shows the frames. Its
/// presence on a character makes replies wait for their face frames.
/// </summary>
public sealed class VelkorLipSync : Behaviour
{
    public FaceModel faceModel = FaceModel.OvrModelName;

    /// <summary>The face applier, or none.</summary>
    public VelkorLipSyncApplicationBase? VelkorLipSyncApplicationBase { get; set; }

    public event Action<bool>? OnCharacterLipSyncing;

    public void StopLipSync() => VelkorLipSyncApplicationBase?.ClearQueue();

    public void PurgeExcessFrames() => VelkorLipSyncApplicationBase?.PurgeExcessBlendShapeFrames();

    public void SetCharacterLipSyncing(bool value) => OnCharacterLipSyncing?.Invoke(value);
}
