/*
 * Checks how head shapes are found by name. ShapeNamePattern builds a regular expression from
 * words, the viseme tables and the applier's GetHeadRegexMapping supply one pattern per key, and
 * SetupMapping searches the head's shapes for each pattern and stores the index found. Keys
 * without a matching shape are left out of the mapping.
 */
using System.Text.RegularExpressions;
using Velkor.Engine;
using Velkor.Engine.Logging;
using Velkor.Scripts.Features.LipSync;

namespace Velkor.Sdk.Tests.Features.LipSync;

public sealed class ShapeMappingTests
{
    [Fact]
    public void Words_become_a_prefixed_pattern_with_free_first_letters_joined_by_blanks_or_underscores()
    {
        // The optional prefix is a capital letter, one or two digits and an underscore, as in
        // A12_. FromPascalCase yields the same form by starting a new word at each capital.
        Assert.Equal(@"(?:[A-Z]\d{1,2}_)?[Mm]outh[\s_]*[Ll]ower[\s_]*[Dd]own[\s_]*[Ll]eft",
            ShapeNamePattern.FromWords("Mouth", "Lower", "Down", "Left"));
        Assert.Equal(@"(?:[A-Z]\d{1,2}_)?[Tt]ongue[\s_]*[Oo]ut", ShapeNamePattern.FromPascalCase("TongueOut"));
        Assert.Equal(@"(?:[A-Z]\d{1,2}_)?[Vv][\s_]*[Tt]ight[\s_]*[Oo]", ShapeNamePattern.FromWords("V", "Tight", "O"));
    }

    [Theory]
    [InlineData("mouthLowerDownLeft", true)]
    [InlineData("Mouth_Lower_Down_Left", true)]
    [InlineData("A12_mouth lower down left", true)]
    [InlineData("Head.mouthLowerDownLeft_2", true)] // the match is not anchored
    [InlineData("MOUTHLOWERDOWNLEFT", false)] // only first letters are free of case
    [InlineData("mouthLowerDown", false)]
    public void A_pattern_matches_the_usual_spellings_of_its_shape(string shapeName, bool matches) =>
        Assert.Equal(matches, Regex.IsMatch(shapeName, ShapeNamePattern.FromWords("Mouth", "Lower", "Down", "Left")));

    /// <summary>
    /// Patterns are not anchored, so Mouth_Pucker_L at index 0 wins over the exact mouthPucker at
    /// 1. Jaw_Open and jawopen both match too, and the lower index 1 is taken. JAWOPEN fails
    /// because only first letters may change case.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Mouth_Pucker_L", "mouthPucker" }, 0)]
    [InlineData(new[] { "eyeBlinkLeft", "Jaw_Open", "jawopen" }, 1)]
    [InlineData(new[] { "JAWOPEN", "jawOpen" }, 1)]
    [InlineData(new[] { "JAWOPEN" }, -1)]
    [InlineData(new string[0], -1)]
    public void Each_key_maps_to_the_lowest_indexed_matching_shape(string[] shapes, int expected)
    {
        var applier = Applier(shapes, out var head);
        var mapping = VelkorLipSyncApplicationBase.SetupMapping(() => new()
        {
            ["PP"] = ShapeNamePattern.FromWords("Mouth", "Pucker"),
            ["KK"] = ShapeNamePattern.FromWords("Jaw", "Open"),
        }, head);

        // No row has shapes for both keys, so whichever key was mapped gives the answer, and -1
        // means that neither was.
        int found = mapping.TryGetValue("PP", out int pucker) ? pucker : mapping.TryGetValue("KK", out int jaw) ? jaw : -1;
        Assert.Equal(expected, found);
    }

    [Fact]
    public void The_viseme_tables_have_their_shared_and_exceptional_rows()
    {
        var ovr = VisemeShapeTables.OvrHead();
        Assert.Equal(22, ovr.Count);
        Assert.Equal(ovr["KK"], ovr["AA"]);
        Assert.Equal(ovr["PP"], ovr["OU"]);

        var reallusion = VisemeShapeTables.ReallusionHead();
        Assert.Equal(22, reallusion.Count);
        // CHL wants Mouth and Drop written together, while DDL accepts an underscore between them.
        // Loosening the CHL pattern would make it match the other key's shape.
        Assert.Matches(reallusion["CHL"], "MouthDrop_Lower");
        Assert.DoesNotMatch(reallusion["CHL"], "Mouth_Drop_Lower");
        Assert.Matches(reallusion["CHU"], "CC_MouthDrop Upper");
        Assert.Matches(reallusion["DDL"], "Mouth_Drop_Lower");
        Assert.Matches(reallusion["PP"], "V_Explosive");
    }

    [Fact]
    public void Every_face_shape_key_finds_its_shape_on_a_rig_with_the_usual_names()
    {
        // Head-prefixed names are left out because they have no head shape to drive, which leaves
        // the 52 keys counted below. The rest get a lower-case first letter: JawOpen becomes
        // jawOpen.
        var names = Service.ARKitBlendShapes.Names.Where(n => !n.StartsWith("Head", StringComparison.Ordinal))
            .Select(n => char.ToLowerInvariant(n[0]) + n[1..]).ToArray();
        var applier = Applier(names, out var head);

        var mapping = VelkorLipSyncApplicationBase.SetupMapping(applier.GetHeadRegexMapping, head);

        Assert.Equal(52, mapping.Count);
        foreach (var (key, index) in mapping)
        {
            // Each key finds its own shape, not a longer one that contains it (EyeLookDownLeft is no EyeLookDown...).
            Assert.Equal(char.ToLowerInvariant(key[0]) + key[1..], head.GetBlendShapeName(index));
        }
    }

    /// <summary>
    /// Builds a bare character in its own world, with a head mesh that has just the given shapes;
    /// their order in the array sets the indices the mapping returns.
    /// </summary>
    private static VelkorBlendShapeLipSync Applier(string[] shapes, out Velkor.Engine.Rendering.SkinnedMeshRenderer head)
    {
        var world = new World(new CapturingLogSink());
        var character = world.CreateObject("character");
        head = FaceRig.Skinned(character, "character_Head", shapes);
        return character.AddComponent<VelkorBlendShapeLipSync>();
    }
}
