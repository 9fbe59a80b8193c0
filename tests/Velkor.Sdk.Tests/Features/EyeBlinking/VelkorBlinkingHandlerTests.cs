/*
 * Tests automatic blinking: finding the face mesh and its eyelid shapes, keeping their indices in
 * the settings store, validating the ranges, and the course of a blink over time. AddCharacter
 * builds a character whose head mesh has the given shape names. The timing tests then step the
 * scene in Record, which samples both eyelid weights after every frame, and read the samples with
 * WeightAt or Spans. Record must follow directly on AddCharacter, since the first blink begins in
 * the character's first frame.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Application;
using Velkor.Engine.Logging;
using Velkor.Engine.Rendering;
using Velkor.Engine.Settings;
using Velkor.Scripts;
using Velkor.Scripts.Features.EyeBlinking;

namespace Velkor.Sdk.Tests.Features.EyeBlinking;

[Collection(SdkCollection.Name)]
public sealed class VelkorBlinkingHandlerTests
{
    /// <summary>
    /// The sampling step, which also sets the precision of the timing checks: a tolerance of 0.03
    /// seconds is three frames.
    /// </summary>
    private const float Dt = 0.01f;

    /// <summary>
    /// In the third case eyeLookInLeft names a side but is no blink, so the left lid is shape 3. In
    /// the fourth, two shapes fit the left lid and the first one, 0, is kept.
    /// </summary>
    [Theory]
    [InlineData("eyeBlinkLeft,eyeBlinkRight", 0, 1)]
    [InlineData("EyeBlink_L,EyeBlink_R", 0, 1)]
    [InlineData("jawOpen,eyeBlinkRight,eyeLookInLeft,eyeBlinkLeft", 3, 1)]
    [InlineData("Eye_Blink_Left,Eye_Blink_Right,eyeBlinkLeft", 0, 1)]
    public void The_eyelid_shapes_are_found_by_name_and_stored_per_character(string shapes, int left, int right)
    {
        var road = new ConversationScene();
        var blinking = AddCharacter(road, "Ava", "Ava_Head", shapes.Split(','));

        Assert.Equal((left, right), (blinking.indexOfLeftEyelid, blinking.indexOfRightEyelid));
        // The keys begin with the character's name, which keeps characters apart. The default of
        // -1 makes a missing key differ from the valid index 0.
        var store = road.World.Services.Settings;
        Assert.Equal((left, right), (store.GetInt("AvaLeftEyelid", -1), store.GetInt("AvaRightEyelid", -1)));
    }

    /// <summary>
    /// Only the upper bound gives way: a duration range of 0.5 to 0.3 becomes 0.5 to 0.5. Ranges
    /// that are in order or equal stay as they are.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.3f, 4f, 3f, 0.5f, 4f)]
    [InlineData(0.2f, 0.3f, 2f, 3f, 0.3f, 3f)]
    [InlineData(0.4f, 0.4f, 5f, 1f, 0.4f, 5f)]
    public void Validation_raises_each_upper_bound_to_its_lower_one(float minDuration, float maxDuration, float minInterval,
        float maxInterval, float validDuration, float validInterval)
    {
        var blinking = new SdkScene().Add<VelkorBlinkingHandler>("Ava");
        (blinking.minBlinkDuration, blinking.maxBlinkDuration) = (minDuration, maxDuration);
        (blinking.minBlinkInterval, blinking.maxBlinkInterval) = (minInterval, maxInterval);

        blinking.OnValidate();

        Assert.Equal((minDuration, validDuration, minInterval, validInterval),
            (blinking.minBlinkDuration, blinking.maxBlinkDuration, blinking.minBlinkInterval, blinking.maxBlinkInterval));
    }

    [Fact]
    public void Stored_indices_are_reused_on_the_next_run_without_a_search_even_on_another_mesh()
    {
        using var folder = new TempFolder();
        var file = Path.Combine(folder.Path, "settings.json");

        // The store is replaced before the components exist, so the handler reads and writes the
        // file from its start. Both scenes use the same file and the same character name, hence
        // the same keys.
        var first = new ConversationScene(beforeComponents: scene => scene.World.Services.Settings = new JsonFileSettingsStore(file));
        AddCharacter(first, "Ava", "Ava_Head", ["mouthSmile", "eyeBlinkLeft", "eyeBlinkRight"]);

        var second = new ConversationScene(beforeComponents: scene => scene.World.Services.Settings = new JsonFileSettingsStore(file));
        // None of these names would pass a search, so the indices 1 and 2 can only come from the
        // file. They now point at "b" and "c", and those shapes are the ones that blink.
        var blinking = AddCharacter(second, "Ava", "Ava_Head", ["a", "b", "c", "d"]);

        Assert.Equal((1, 2), (blinking.indexOfLeftEyelid, blinking.indexOfRightEyelid));
        Assert.DoesNotContain(second.Scene.Lines(LogSeverity.Error), line => line.Contains("eyelid"));
        var weights = Record(second, blinking, seconds: 4f);
        Assert.Contains(weights, w => w.Left == 1f && w.Right == 1f);
    }

    /// <summary>
    /// "CC_Base_Body" is accepted while plain "Body" is not, and a mesh with a fitting name is
    /// still missed when a bone lies between it and the character.
    /// </summary>
    [Theory]
    [InlineData("Ava_Head", true, "")]
    [InlineData("CC_Base_Body", true, "")]
    [InlineData("Body", true, "No SkinnedMeshRenderer found with matching name.")]
    [InlineData("Ava_Head", false, "No SkinnedMeshRenderer found with matching name.")]
    public void The_face_mesh_is_a_direct_child_named_like_a_head(string meshName, bool directChild, string error)
    {
        var road = new ConversationScene();

        var blinking = AddCharacter(road, "Ava", meshName, ["eyeBlinkLeft", "eyeBlinkRight"], directChild);

        Assert.Equal(error.Length == 0, blinking.faceSkinnedMeshRenderer is not null);
        if (error.Length > 0)
        {
            Assert.Contains(road.Scene.Lines(LogSeverity.Error), line => line.Contains(error));
        }
    }

    [Fact]
    public void A_face_without_eyelid_shapes_logs_the_error_and_does_not_blink()
    {
        var road = new ConversationScene();

        var blinking = AddCharacter(road, "Ava", "Ava_Head", ["jawOpen", "eyeBlinkLeft"]);
        // 400 frames of 0.01 seconds are 4 seconds, while a blink would have begun in the first
        // frame.
        road.Scene.Step(400, Dt);

        Assert.Contains(road.Scene.Lines(LogSeverity.Error), line => line.Contains("Left and/or Right eyelid blend shapes not found!"));
        // The side found on the way stays stored.
        var store = road.World.Services.Settings;
        // HasKey shows that nothing at all was written for the right side, which a stored invalid
        // index would not.
        Assert.Equal((1, false), (store.GetInt("AvaLeftEyelid", -1), store.HasKey("AvaRightEyelid")));
        Assert.Equal(0f, blinking.faceSkinnedMeshRenderer!.GetBlendShapeWeight(1));
    }

    [Fact]
    public void A_blink_closes_holds_and_opens_over_three_equal_phases_then_the_eyes_stay_open()
    {
        var road = new ConversationScene();
        // Equal bounds take chance out of the timing. Each phase lasts 0.25 seconds, so the lids
        // close until 0.25, hold until 0.5 and open until 0.75; after the pause of 2.5 seconds the
        // next blink begins at 3.25.
        var blinking = AddCharacter(road, "Ava", "Ava_Head", ["eyeBlinkLeft", "eyeBlinkRight"], configure: b =>
        {
            (b.minBlinkDuration, b.maxBlinkDuration) = (0.25f, 0.25f);
            (b.minBlinkInterval, b.maxBlinkInterval) = (2.5f, 2.5f);
            b.maxBlendshapeWeight = 0.8f;
        });
        var weights = Record(road, blinking, seconds: 6.6f);

        // The routine began in the character's first frame; time is counted from there.
        Assert.Equal(0.4f, WeightAt(weights, 0.125f), 0.05f);
        // Halfway through closing (0.125) or opening (0.625) the weight is half of 0.8. One frame
        // changes it by 0.8 x 0.01 / 0.25 = 0.032, so the tolerance of 0.05 there allows for a
        // sample about one frame off. During the hold the weight has to be exact.
        Assert.Equal(0.8f, WeightAt(weights, 0.3f));
        Assert.Equal(0.8f, WeightAt(weights, 0.49f));
        Assert.Equal(0.4f, WeightAt(weights, 0.625f), 0.05f);
        Assert.All(weights.Where(w => w.Time is > 0.76f and < 3.24f), w => Assert.Equal(0f, w.Left));
        Assert.Equal(0.8f, WeightAt(weights, 3.25f + 0.3f));
        Assert.All(weights, w => Assert.Equal(w.Left, w.Right));
    }

    [Fact]
    public void Durations_and_intervals_are_drawn_anew_for_every_blink_from_the_seeded_source()
    {
        var road = new ConversationScene(beforeComponents: scene => scene.World.Services.Random = new RandomRange(42));
        var blinking = AddCharacter(road, "Ava", "Ava_Head", ["eyeBlinkLeft", "eyeBlinkRight"]);
        // A second source with the same seed repeats the handler's draws, provided they are made
        // in the same order: duration, interval, duration. One extra draw on either side would
        // shift all values after it.
        var expected = new RandomRange(42);
        float d1 = expected.Range(0.2f, 0.3f), i1 = expected.Range(2f, 3f), d2 = expected.Range(0.2f, 0.3f);

        // Two cycles of the longest length, 2 x (3 x 0.3 + 3) = 7.8 seconds, leave room for two
        // complete blinks whatever is drawn.
        var weights = Record(road, blinking, seconds: 2f * (3f * 0.3f + 3f));
        var closedSpans = Spans(weights, w => w.Left > 0f);

        Assert.True(closedSpans.Count >= 2, "Fewer than two blinks in two cycles.");
        // The drawn duration is that of one phase, so a whole blink takes three times as long.
        Assert.Equal(3f * d1, closedSpans[0].End - closedSpans[0].Start, 0.03f);
        Assert.Equal(i1, closedSpans[1].Start - closedSpans[0].End, 0.03f);
        Assert.Equal(3f * d2, closedSpans[1].End - closedSpans[1].Start, 0.03f);
    }

    /// <summary>
    /// The mesh is in place before the handler is added, so it is there when the handler looks for
    /// a face. With directChild false, a bone is put between the character and the mesh.
    /// </summary>
    private static VelkorBlinkingHandler AddCharacter(ConversationScene road, string name, string meshName, string[] shapes,
        bool directChild = true, Action<VelkorBlinkingHandler>? configure = null)
    {
        var npc = road.AddCharacter(name, name.ToLowerInvariant(), before: character =>
        {
            var parent = directChild ? character : road.World.CreateObject("Head Bone", character);
            var mesh = PrimitiveMeshes.Box(meshName, Vector3.One);
            foreach (var shape in shapes)
            {
                // A shape needs one delta per vertex. They are all zero, because the tests look at
                // names and weights and never at moved vertices.
                mesh.AddBlendShape(shape, new Vector3[mesh.Vertices.Length]);
            }

            road.World.CreateObject(meshName, parent).AddComponent<SkinnedMeshRenderer>().SharedMesh = mesh;
            var blinking = character.AddComponent<VelkorBlinkingHandler>();
            configure?.Invoke(blinking);
        });
        return npc.GetComponent<VelkorBlinkingHandler>()!;
    }

    /// <summary>
    /// Samples both lids once per frame, with times counted from the call. The face mesh must have
    /// been found, and the eyelid indices must be valid for it.
    /// </summary>
    private static List<(float Time, float Left, float Right)> Record(ConversationScene road, VelkorBlinkingHandler blinking, float seconds)
    {
        var face = blinking.faceSkinnedMeshRenderer!;
        // The routine set the first weight in the frame the character started, which was the last one stepped.
        float start = road.World.Time.TimeSinceStart;
        // The first sample is taken before any step and stands for time 0; without it the start of
        // the first blink would be missing.
        var weights = new List<(float, float, float)>
        {
            (0f, face.GetBlendShapeWeight(blinking.indexOfLeftEyelid), face.GetBlendShapeWeight(blinking.indexOfRightEyelid)),
        };
        for (float t = 0f; t < seconds; t += Dt)
        {
            road.Scene.Step(1, Dt);
            weights.Add((road.World.Time.TimeSinceStart - start, face.GetBlendShapeWeight(blinking.indexOfLeftEyelid),
                face.GetBlendShapeWeight(blinking.indexOfRightEyelid)));
        }

        return weights;
    }

    /// <summary>
    /// Takes the left lid from the sample nearest in time, so the result can be off by up to half a
    /// frame's change.
    /// </summary>
    private static float WeightAt(List<(float Time, float Left, float Right)> weights, float time) =>
        weights.MinBy(w => MathF.Abs(w.Time - time)).Left;

    /// <summary>
    /// Finds the stretches in which the condition holds. Each one runs from the last sample before
    /// it to the first sample after it, so a blink is measured from fully open to fully open:
    /// samples of 0 at 0.00 and 0.75 with positive ones between give (0.00, 0.75).
    /// </summary>
    private static List<(float Start, float End)> Spans(List<(float Time, float Left, float Right)> weights,
        Func<(float Time, float Left, float Right), bool> inside)
    {
        var spans = new List<(float, float)>();
        float? start = null;
        for (int i = 0; i < weights.Count; i++)
        {
            if (inside(weights[i]) && start is null)
            {
                // When the very first sample is already inside there is none before it, and its
                // own time is used.
                start = weights[i - 1 < 0 ? 0 : i - 1].Time;
            }
            else if (!inside(weights[i]) && start is { } begun)
            {
                spans.Add((begun, weights[i].Time));
                start = null;
            }
        }

        // A stretch still open at the last sample is left out, as its end is not known.
        return spans;
    }
}
