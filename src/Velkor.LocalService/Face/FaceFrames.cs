using Service;

namespace Velkor.LocalService.Face;

/// <summary>Builds the face frames that go with one audio chunk.</summary>
public static class FaceFrames
{
    public const float FramesPerSecond = 30f;

    /// <summary>
    /// Frames for <paramref name="sampleCount"/> samples at <paramref name="sampleRate"/>, computed the way the client
    /// sizes its frame batch (single precision, truncated), so a chunk gets exactly the frames the client waits for.
    /// </summary>
    public static int CountFor(int sampleCount, int sampleRate)
    {
        var seconds = (float)sampleCount / (float)sampleRate;
        return (int)(seconds * FramesPerSecond);
    }

    /// <summary>The chunk-boundary marker of viseme replies: a <c>Viseme</c> whose <c>sil</c> is -2.</summary>
    public static VisemesData BoundaryMarker() => new() { Visemes = new Viseme { Sil = -2f } };

    public static IEnumerable<VisemesData> Visemes(string text, int frameCount) =>
        MouthShapes.Spread(text, frameCount).Select(shape => new VisemesData { Visemes = VisemeFor(shape) });

    public static IEnumerable<BlendshapeFrame> Blendshapes(string text, int frameCount) =>
        MouthShapes.Spread(text, frameCount).Select((shape, index) => new BlendshapeFrame
        {
            FrameIndex = index,
            Fps = FramesPerSecond,
            Blendshapes = BlendshapesFor(shape),
        });

    /// <summary>A neutral frame; the client drops it and takes it as the sign that the chunk's frames are complete.</summary>
    public static BlendshapeFrame NeutralBlendshapes(int frameIndex) =>
        new() { FrameIndex = frameIndex, Fps = FramesPerSecond, Blendshapes = new ARKitBlendShapes() };

    private static Viseme VisemeFor(MouthShape shape)
    {
        var viseme = new Viseme();
        switch (shape)
        {
            case MouthShape.Sil: viseme.Sil = 1f; break;
            case MouthShape.Pp: viseme.Pp = 1f; break;
            case MouthShape.Ff: viseme.Ff = 1f; break;
            case MouthShape.Th: viseme.Th = 1f; break;
            case MouthShape.Dd: viseme.Dd = 1f; break;
            case MouthShape.Kk: viseme.Kk = 1f; break;
            case MouthShape.Ch: viseme.Ch = 1f; break;
            case MouthShape.Ss: viseme.Ss = 1f; break;
            case MouthShape.Nn: viseme.Nn = 1f; break;
            case MouthShape.Rr: viseme.Rr = 1f; break;
            case MouthShape.Aa: viseme.Aa = 1f; break;
            case MouthShape.E: viseme.E = 1f; break;
            case MouthShape.Ih: viseme.Ih = 1f; break;
            case MouthShape.Oh: viseme.Oh = 1f; break;
            case MouthShape.Ou: viseme.Ou = 1f; break;
        }

        return viseme;
    }

    private static ARKitBlendShapes BlendshapesFor(MouthShape shape)
    {
        var face = new ARKitBlendShapes();
        switch (shape)
        {
            case MouthShape.Aa:
                face.JawOpen = 0.7f;
                break;
            case MouthShape.E or MouthShape.Ih:
                face.JawOpen = 0.3f;
                face.MouthSmileLeft = face.MouthSmileRight = 0.4f;
                face.MouthStretchLeft = face.MouthStretchRight = 0.3f;
                break;
            case MouthShape.Oh:
                face.JawOpen = 0.5f;
                face.MouthFunnel = 0.6f;
                break;
            case MouthShape.Ou:
                face.JawOpen = 0.2f;
                face.MouthPucker = 0.8f;
                break;
            case MouthShape.Pp:
                face.MouthClose = 0.6f;
                face.MouthPressLeft = face.MouthPressRight = 0.5f;
                break;
            case MouthShape.Ff:
                face.MouthRollLower = 0.5f;
                face.MouthUpperUpLeft = face.MouthUpperUpRight = 0.2f;
                break;
            case MouthShape.Sil:
                break;
            default:
                face.JawOpen = 0.15f;
                face.MouthShrugUpper = 0.2f;
                break;
        }

        return face;
    }
}
