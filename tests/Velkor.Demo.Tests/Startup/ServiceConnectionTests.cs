/*
 * Opens a ServiceConnection with no service address and a story file written to a temporary
 * folder, then checks what the start makes of that file. A good story must be readable from the
 * local server's narrative options once OpenAsync completes; a bad one must make OpenAsync throw
 * InvalidDataException.
 */
using Velkor.Demo.Startup;
using Velkor.TestSupport;

namespace Velkor.Demo.Tests.Startup;

public sealed class ServiceConnectionTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task The_embedded_service_holds_the_whole_story_once_its_address_is_handed_out()
    {
        using var folder = new TempFolder();
        var story = folder.File("story.json");
        await File.WriteAllTextAsync(story, """
            { "sections": [ { "section_id": "s1", "character_id": "bram" }, { "section_id": "s2", "character_id": "bram" } ],
              "triggers": [ { "trigger_id": "t1", "trigger_name": "rug", "character_id": "bram", "destination_section": "s2" } ] }
            """);

        await using var connection = await ServiceConnection.OpenAsync(null, story).WaitAsync(Timeout);

        // The lookups run straight after the open, with no retry, so a story that was still
        // loading in the background would fail them.
        var narrative = connection.LocalServer!.Options.Narrative;
        Assert.Equal(["s1", "s2"], narrative.SectionsOf("bram").Select(section => section.SectionId));
        Assert.Equal("s2", narrative.FindTriggerByName("bram", "rug")?.DestinationSection);
    }

    /// <summary>
    /// The first text is not JSON at all; the second parses, but its trigger leads to section x
    /// while the story lists no sections.
    /// </summary>
    [Theory]
    [InlineData("not json", "cannot be read")]
    [InlineData("""{ "triggers": [ { "trigger_id": "t", "trigger_name": "n", "character_id": "c", "destination_section": "x" } ] }""", "which is no section")]
    public async Task A_story_that_cannot_be_used_fails_the_start_with_its_name_and_the_problem(string text, string problem)
    {
        using var folder = new TempFolder();
        var story = folder.File("story.json");
        await File.WriteAllTextAsync(story, text);

        var error = await Assert.ThrowsAsync<InvalidDataException>(() => ServiceConnection.OpenAsync(null, story).WaitAsync(Timeout));

        Assert.Contains(story, error.Message);
        Assert.Contains(problem, error.Message);
    }
}
