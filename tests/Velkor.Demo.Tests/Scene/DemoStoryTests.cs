/*
 * Follows Bram's story through the demo: it is fetched at start, a step onto the rug sends one
 * trigger, and a button sends the next. The tests compare two ends of the same path, the triggers
 * recorded by the local service and what the scene shows in chat labels and in the story notice.
 * Triggers are sent after the story's sections have arrived, so the second test waits for those
 * first. Each test has its own DemoRun, so its list of sent triggers starts empty.
 */
using System.Numerics;
using Service;
using Velkor.Demo.Scene;
using Velkor.Engine.Logging;
using Velkor.Engine.Physics;
using Velkor.Engine.UI;
using Velkor.Scripts;
using Velkor.Scripts.Features.NarrativeDesign.Runtime;

namespace Velkor.Demo.Tests.Scene;

/// <summary>Bram's story in the demo, against the embedded local service and its shipped story file.</summary>
[Collection(DemoCollection.Name)]
public sealed class DemoStoryTests : IAsyncLifetime
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    private DemoRun _run = null!;

    public async Task InitializeAsync()
    {
        _run = await DemoRun.StartAsync();
        _run.Step(2);
    }

    public async Task DisposeAsync() => await _run.DisposeAsync();

    /// <summary>
    /// Looked up anew on each access; Single throws unless exactly one character has that name.
    /// </summary>
    private VelkorNPC Bram => _run.World.FindAll<VelkorNPC>().Single(npc => npc.characterName == DemoStory.CharacterName);

    /// <summary>
    /// Flattens the messages of the recorded GetResponse requests and keeps the names of those that
    /// carry trigger data, in recorded order. A trigger sent twice appears twice, so the exact
    /// comparisons in the test also rule out repeats.
    /// </summary>
    private List<string> TriggersSent() =>
        _run.Session.Connection.LocalServer!.Requests.To("/service.VelkorService/GetResponse")
            .SelectMany(request => request.MessagesOf<GetResponseRequest>())
            .Where(message => message.GetResponseData?.TriggerData is not null)
            .Select(message => message.GetResponseData.TriggerData.TriggerName)
            .ToList();

    /// <summary>
    /// Searches the labels of the whole world, so it does not depend on which chat view is showing
    /// the text.
    /// </summary>
    private bool ChatShows(string text) => _run.World.FindAll<Label>().Any(label => label.Text.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void Bram_fetches_the_shipped_story_at_start()
    {
        var manager = Bram.narrativeDesignManager!;

        _run.StepUntil(() => manager.triggerDataList.Count > 0 && manager.sectionDataList.Count > 0, Timeout, "Bram's story");

        Assert.Equal(DemoStory.SectionIds, manager.sectionDataList.Select(section => section.sectionId));
        Assert.Equal(DemoStory.TriggerNames, manager.triggerDataList.Select(trigger => trigger.triggerName));
        Assert.Equal("The Reading Corner", manager.sectionChangeEventsDataList[1].SectionName);
        Assert.Empty(_run.Log.Messages(LogSeverity.Error));
    }

    [Fact]
    public void Stepping_on_the_rug_sends_bram_his_trigger_and_the_new_section_shows_in_the_notice()
    {
        var notice = _run.Session.Scene.StoryNotice!;
        _run.StepUntil(() => Bram.narrativeDesignManager!.sectionDataList.Count > 0, Timeout, "Bram's story");
        Assert.Empty(TriggersSent());

        // One move of 0.4 along +Z takes the player from the start position onto the rug.
        _run.Session.Scene.Player.GetComponent<CharacterController>()!.Move(new Vector3(0f, 0f, 0.4f));
        _run.StepUntil(() => ChatShows("The story moves on to The Reading Corner."), Timeout, "Bram's answer");

        Assert.Equal(["visitor_on_the_rug"], TriggersSent());
        Assert.Equal(["Story: The Reading Corner begins."], notice.Lines);

        // Invokes the click handlers directly, without pointer or cursor.
        _run.World.FindAll<Button>().Single(button => button.Name == "Closing Time Button").OnClick.Invoke();
        _run.StepUntil(() => notice.Lines.Count == 2, Timeout, "the section change to closing time");

        Assert.Equal(["visitor_on_the_rug", "closing_time"], TriggersSent());
        // The notice holds the lines of the latest change and not a history: "begins" from the
        // first change is gone. The first change gave one line and this one gives two, which is
        // why the wait above can go by the count.
        Assert.Equal(["Story: The Reading Corner is over.", "Story: Closing Time begins."], notice.Lines);
        Assert.Empty(_run.Log.Messages(LogSeverity.Error));
    }
}
