/*
 * Exercises how the manager turns reported section ids into start and end events, and how it
 * merges a fetched section list into the stored one. Manager builds a character carrying the
 * component with one event entry per given id, and Entry makes each of them write to _events. The
 * tests then call the manager synchronously and compare that list, the section list or the log.
 * The order within _events is part of what is checked.
 */
using Velkor.Engine.Logging;
using Velkor.Scripts.Features.NarrativeDesign.Models;
using Velkor.Scripts.Features.NarrativeDesign.Runtime;

namespace Velkor.Sdk.Tests.Features.NarrativeDesign;

/// <summary>The manager's section events and merge, driven directly on the main thread without a network.</summary>
[Collection(SdkCollection.Name)]
public sealed class NarrativeDesignManagerTests
{
    private const string NoEntryLine = "No Section Change Events have been created for sectionID: ";

    private readonly ConversationScene _road = new();
    private readonly List<string> _events = [];

    /// <summary>
    /// The entries are assigned in the callback that adds the component, so they are in place
    /// before AddCharacter returns. Without ids the manager gets an empty list.
    /// </summary>
    private NarrativeDesignManager Manager(params string[] entryIds)
    {
        NarrativeDesignManager? manager = null;
        _road.AddCharacter("Ava", "ava", before: sceneObject =>
        {
            manager = sceneObject.AddComponent<NarrativeDesignManager>();
            manager.sectionChangeEventsDataList = entryIds.Select(Entry).ToList();
        });
        return manager!;
    }

    private SectionChangeEventsData Entry(string id)
    {
        var entry = new SectionChangeEventsData { id = id };
        // Listeners write the id into the event text, so the order of events across different
        // entries can be compared as one list.
        entry.onSectionStart!.AddListener(() => _events.Add("start " + id));
        entry.onSectionEnd!.AddListener(() => _events.Add("end " + id));
        return entry;
    }

    private static SectionData Section(string? id, string? name = null, string? objective = null) =>
        new() { sectionId = id, sectionName = name, objective = objective };

    /// <summary>
    /// Reporting the current section again raises nothing, as "a a" shows. In "a unknown b",
    /// entering "unknown" still ends a, but neither entering nor leaving it raises an event, so
    /// start b follows directly.
    /// </summary>
    [Theory]
    [InlineData("a", "start a")]
    [InlineData("a b", "start a|end a|start b")]
    [InlineData("a a", "start a")]
    [InlineData("a b a", "start a|end a|start b|end b|start a")]
    [InlineData("unknown", "")]
    [InlineData("unknown a", "start a")]
    [InlineData("a unknown b", "start a|end a|start b")]
    public void Reported_sections_raise_the_end_of_the_one_left_before_the_start_of_the_one_entered(string reported, string expected)
    {
        var manager = Manager("a", "b");

        foreach (var id in reported.Split(' '))
        {
            manager.UpdateCurrentSection(id);
        }

        Assert.Equal(expected.Split('|', StringSplitOptions.RemoveEmptyEntries), _events);
        // The last id becomes current even when it has no entry.
        Assert.Equal(reported.Split(' ')[^1], manager.CurrentSectionID);
    }

    [Fact]
    public void A_section_without_an_entry_is_logged_when_entered_and_again_when_left()
    {
        var manager = Manager("a");

        manager.UpdateCurrentSection("unknown");
        manager.UpdateCurrentSection("a");

        // Two equal lines are expected, one for entering "unknown" and one for leaving it; the
        // known section adds none.
        Assert.Equal([NoEntryLine + "unknown", NoEntryLine + "unknown"],
            _road.Scene.AllLines.Where(line => line.Contains(NoEntryLine)).Select(Text).ToList());
        Assert.Equal(["start a"], _events);
    }

    [Fact]
    public void The_merge_updates_listed_sections_in_place_appends_new_ones_and_keeps_the_rest()
    {
        var manager = Manager("s-2");
        // Held in a variable so that the test can check later that this very object stayed in the
        // list.
        var kept = Section("s-1", "Old name", "Old goal");
        kept.behaviorTreeConstants = "stored constants";
        // Section s-2 is stored twice on purpose, to show which copy the merge updates.
        manager.sectionDataList = [kept, Section("s-2", "Before", "Before goal"), Section("s-2", "Second copy")];

        manager.UpdateSectionDataList([Section("s-3", "New"), Section("s-2", "After", "After goal"), Section("s-4", "Newer")]);

        // Only the first s-2 takes the new values and the second copy stays as it was. The new s-3
        // and s-4 go to the end in the order of the reply, although s-2 stood between them there,
        // and s-1 remains although the reply lacks it.
        Assert.Equal(
            [("s-1", "Old name", "Old goal"), ("s-2", "After", "After goal"), ("s-2", "Second copy", null), ("s-3", "New", null), ("s-4", "Newer", null)],
            manager.sectionDataList.Select(s => (s.sectionId, s.sectionName, s.objective)).ToList());
        Assert.Same(kept, manager.sectionDataList[0]);
        Assert.Equal("stored constants", kept.behaviorTreeConstants);
        // The merge also passes the new name on to the event entry with the same id.
        Assert.Equal("After", manager.sectionChangeEventsDataList[0].SectionName);
    }

    [Theory]
    [InlineData("s-1", "s-1")]
    [InlineData("s-1", null)]
    public void A_reply_with_a_repeated_or_missing_id_changes_nothing_and_initialises_no_entry(string first, string? second)
    {
        var manager = Manager("s-1");
        manager.sectionDataList = [Section("s-1", "Stored")];

        // The first section of the reply is valid in both rows, so this also shows that nothing is
        // applied before the whole reply has been checked.
        Assert.Throws<FormatException>(() => manager.UpdateSectionDataList([Section(first, "New"), Section(second, "Other")]));
        manager.UpdateCurrentSection("s-1");

        Assert.Equal("Stored", Assert.Single(manager.sectionDataList).sectionName);
        // The stored list does contain s-1, yet the entry has not taken its name, so a refused
        // reply does not initialise entries from old data either.
        Assert.Equal("", manager.sectionChangeEventsDataList[0].SectionName);
        Assert.DoesNotContain(_road.Scene.AllLines, line => line.StartsWith("Section ", StringComparison.Ordinal));
        // An entry that was never initialised still raises its events; only the "Section ..." log
        // lines are missing.
        Assert.Equal(["start s-1"], _events);
    }

    [Fact]
    public void Initialised_entries_log_their_section_once_however_often_they_are_initialised()
    {
        // Only s-1 gets a section below, so s-9 shows the fallback name in the log.
        var manager = Manager("s-1", "s-9");
        manager.sectionDataList = [Section("s-1", "Arrival")];
        manager.OnSectionEventListChange();
        // If the second call added its logging listeners again, each line below would appear
        // twice.
        manager.OnSectionEventListChange();

        manager.UpdateCurrentSection("s-1");
        manager.UpdateCurrentSection("s-9");

        Assert.Equal(["Section Arrival started", "Section Arrival ended", "Section Unknown Section started"],
            _road.Scene.Lines(LogSeverity.Normal).Where(line => line.StartsWith("Section ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_rest_host_the_manager_says_so_once_and_keeps_its_stored_lists()
    {
        var manager = Manager();

        // Adding the character is enough to cause the error line; it is already there when Manager
        // returns.
        var line = Assert.Single(_road.Scene.Lines(LogSeverity.Error), l => l.Contains("narrative", StringComparison.Ordinal));
        Assert.Contains("VELKOR_REST_HOST", line);
        Assert.Empty(manager.sectionDataList);
        // The character is linked to its manager even though no sections could be fetched.
        Assert.Same(manager, manager.VelkorNpc!.narrativeDesignManager);
    }

    /// <summary>The text of a logger line, between its level tag and its stack-trace line.</summary>
    private static string Text(string line) => line[(line.IndexOf("]: ", StringComparison.Ordinal) + 3)..].Split("</color>")[0];
}
