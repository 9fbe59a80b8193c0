using Service;
using Velkor.Engine;

namespace Velkor.Scripts.Features.LipSync;

/// <summary>
/// A face applier: takes the frame chunks that lip-sync batches release and shows them on the face. Appliers ignore
/// frames of the kind they do not show.
/// </summary>
public abstract class VelkorLipSyncApplicationBase : Behaviour
{
    public abstract void PurgeExcessBlendShapeFrames();

    public abstract void ClearQueue();

    public virtual void EnqueueQueue(Queue<BlendshapeFrame> frames)
    {
    }

    public virtual void EnqueueQueue(Queue<VisemesData> frames)
    {
    }

    public virtual void EnqueueFrame(BlendshapeFrame frame)
    {
    }

    public virtual void EnqueueFrame(VisemesData frame)
    {
    }
}
