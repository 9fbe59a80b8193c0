using Service;
using Velkor.LocalService.Audio;

namespace Velkor.LocalService.Face;

/// <summary>
/// Builds the face frames that go with one audio chunk, at the rate the client shows them: one viseme frame per
/// 0.01 s of audio, 30 face-shape frames per second. Each frame takes its mouth shape from the letters of the text
/// and its opening from the loudness of the audio around it, so the mouth closes in the pauses of the voice.
/// </summary>
public static class FaceFrames
{
    public const float VisemeFramesPerSecond = 100f;
    public const float FaceShapeFramesPerSecond = 30f;

    /// <summary>
    /// Frames for <paramref name="sampleCount"/> samples at <paramref name="sampleRate"/>, computed the way the client
    /// sizes its frame batch (single precision, truncated), so a chunk gets exactly the frames the client waits for.
    /// </summary>
    public static int CountFor(int sampleCount, int sampleRate, float framesPerSecond)
    {
        var seconds = (float)sampleCount / (float)sampleRate;
        return (int)(seconds * framesPerSecond);
    }

    /// <summary>The chunk-boundary marker of viseme replies: a <c>Viseme</c> whose <c>sil</c> is -2.</summary>
    public static VisemesData BoundaryMarker() => new() { Visemes = new Viseme { Sil = -2f } };

    public static IEnumerable<VisemesData> Visemes(string text, PcmAudio speech, int frameCount) =>
        Shaped(text, speech, frameCount, VisemeFramesPerSecond)
            .Select(frame => new VisemesData { Visemes = VisemeFor(frame.Shape, frame.Opening) });

    public static IEnumerable<BlendshapeFrame> Blendshapes(string text, PcmAudio speech, int frameCount) =>
        Shaped(text, speech, frameCount, FaceShapeFramesPerSecond).Select((frame, index) => new BlendshapeFrame
        {
            FrameIndex = index,
            Fps = FaceShapeFramesPerSecond,
            Blendshapes = BlendshapesFor(frame.Shape, frame.Opening),
        });

    /// <summary>A neutral frame; the client drops it and takes it as the sign that the chunk's frames are complete.</summary>
    public static BlendshapeFrame NeutralBlendshapes(int frameIndex) =>
        new() { FrameIndex = frameIndex, Fps = FaceShapeFramesPerSecond, Blendshapes = new ARKitBlendShapes() };

    private static IEnumerable<(MouthShape Shape, float Opening)> Shaped(string text, PcmAudio speech, int frameCount,
        float framesPerSecond)
    {
        var shapes = MouthShapes.Spread(text, frameCount);
        var openings = SpeechEnvelope.Openings(speech, frameCount, framesPerSecond);
        for (var i = 0; i < shapes.Length; i++)
        {
            yield return openings[i] > 0f ? (shapes[i], openings[i]) : (MouthShape.Sil, 0f);
        }
    }

    private static Viseme VisemeFor(MouthShape shape, float opening)
    {
        var viseme = new Viseme();
        switch (shape)
        {
            case MouthShape.Sil: viseme.Sil = 1f; break;
            case MouthShape.Pp: viseme.Pp = opening; break;
            case MouthShape.Ff: viseme.Ff = opening; break;
            case MouthShape.Th: viseme.Th = opening; break;
            case MouthShape.Dd: viseme.Dd = opening; break;
            case MouthShape.Kk: viseme.Kk = opening; break;
            case MouthShape.Ch: viseme.Ch = opening; break;
            case MouthShape.Ss: viseme.Ss = opening; break;
            case MouthShape.Nn: viseme.Nn = opening; break;
            case MouthShape.Rr: viseme.Rr = opening; break;
            case MouthShape.Aa: viseme.Aa = opening; break;
            case MouthShape.E: viseme.E = opening; break;
            case MouthShape.Ih: viseme.Ih = opening; break;
            case MouthShape.Oh: viseme.Oh = opening; break;
            case MouthShape.Ou: viseme.Ou = opening; break;
        }

        return viseme;
    }

    private static ARKitBlendShapes BlendshapesFor(MouthShape shape, float opening)
    {
        var face = new ARKitBlendShapes();
        switch (shape)
        {
            case MouthShape.Aa:
                face.JawOpen = 0.7f * opening;
                break;
            case MouthShape.E or MouthShape.Ih:
                face.JawOpen = 0.3f * opening;
                face.MouthSmileLeft = face.MouthSmileRight = 0.4f * opening;
                face.MouthStretchLeft = face.MouthStretchRight = 0.3f * opening;
                break;
            case MouthShape.Oh:
                face.JawOpen = 0.5f * opening;
                face.MouthFunnel = 0.6f * opening;
                break;
            case MouthShape.Ou:
                face.JawOpen = 0.2f * opening;
                face.MouthPucker = 0.8f * opening;
                break;
            case MouthShape.Pp:
                face.MouthClose = 0.6f * opening;
                face.MouthPressLeft = face.MouthPressRight = 0.5f * opening;
                break;
            case MouthShape.Ff:
                face.MouthRollLower = 0.5f * opening;
                face.MouthUpperUpLeft = face.MouthUpperUpRight = 0.2f * opening;
                break;
            case MouthShape.Sil:
                break;
            default:
                face.JawOpen = 0.15f * opening;
                face.MouthShrugUpper = 0.2f * opening;
                break;
        }

        return face;
    }
}
