/*
 * Checks how a JSON narrative file written by hand becomes sections and triggers in a store, and
 * how an unusable file is reported. A test writes its text to a temporary path, calls
 * NarrativeSeed.Load, and then looks either at the store filled by AddTo or at the message of the
 * InvalidDataException. xUnit creates a new instance of the class for each test case, so cases do
 * not share a path, and Dispose removes the file after each one.
 */
using Velkor.LocalService.Narrative;

namespace Velkor.LocalService.Tests;

public sealed class NarrativeSeedTests : IDisposable
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), $"velkor-narrative-{Guid.NewGuid():N}.json");

    /// <summary>
    /// File.Delete does nothing when the file does not exist, so this also suits the test that
    /// leaves the path unwritten.
    /// </summary>
    public void Dispose() => File.Delete(_path);

    [Fact]
    public void A_seed_file_fills_the_store_with_its_sections_and_triggers()
    {
        File.WriteAllText(_path, """
            {
              // Comments and trailing commas are allowed, as people write these files by hand.
              "sections": [
                { "section_id": "hall", "section_name": "The Hall", "objective": "Greet", "character_id": "bram", "decisions": [1, 2] },
                { "section_id": "library", "section_name": "The Library", "character_id": "bram" },
              ],
              "triggers": [
                { "trigger_id": "t-1", "trigger_name": "open_door", "trigger_message": "The door opens.", "destination_section": "library", "character_id": "bram" }
              ]
            }
            """);
        var store = new NarrativeStore();

        NarrativeSeed.Load(_path).AddTo(store);

        Assert.Equal(["hall", "library"], store.SectionsOf("bram").Select(s => s.SectionId));
        // Decisions are held as a JSON node, and ToJsonString writes no blanks, so "[1, 2]" in the
        // file reads back as "[1,2]".
        Assert.Equal("[1,2]", store.FindSection("bram", "hall")!.Decisions!.ToJsonString());
        Assert.Equal("library", store.FindTriggerByName("bram", "open_door")!.DestinationSection);
        // Keys a record leaves out keep their defaults: the library has no objective, which reads as empty, not null.
        var library = store.FindSection("bram", "library")!;
        Assert.Equal(("", "", ""), (library.Objective, library.BehaviorTreeCode, library.BehaviorTreeConstants));
    }

    [Theory]
    [InlineData("not json", "cannot be read")]
    [InlineData("null", "holds null")]
    [InlineData("""{ "sections": [ { "section_id": "a" } ] }""", "needs a \"section_id\" and a \"character_id\"")]
    [InlineData("""{ "sections": [ { "section_id": "a", "character_id": "c" }, { "section_id": "a", "character_id": "c" } ] }""", "listed twice")]
    [InlineData("""{ "triggers": [ { "trigger_id": "t", "trigger_name": "n", "character_id": "c", "destination_section": "x" } ] }""", "which is no section")]
    [InlineData("""{ "sections": [], "chapters": [] }""", "chapters")]
    public void A_file_that_cannot_be_used_names_itself_and_the_problem(string text, string problem)
    {
        File.WriteAllText(_path, text);

        var error = Assert.Throws<InvalidDataException>(() => NarrativeSeed.Load(_path));

        // The message must hold both the path and the problem. The expected problems are
        // fragments, so the wording around them may change without breaking a row.
        Assert.Contains(_path, error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void A_missing_file_is_named()
    {
        var error = Assert.Throws<InvalidDataException>(() => NarrativeSeed.Load(_path));

        Assert.Contains(_path, error.Message);
    }
}
