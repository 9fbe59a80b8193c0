/*
 * Runs narrative design end to end: a character's manager fetches sections and triggers from the
 * local service, a trigger volume sends the chosen trigger, and the reply's section raises start
 * and end events. The tests call SeedStory before StoryCharacter, because the fetch happens at
 * creation, and wait for the two fetched triggers before building a Volume that points into that
 * list. Results are read from three places: the requests the server recorded, the manager's lists,
 * and _events, which the section listeners fill. The last test swaps the REST side for a scripted
 * bad reply and checks that the stored lists survive.
 */
using System.Numerics;
using Service;
using Velkor.Engine;
using Velkor.Engine.Logging;
using Velkor.Engine.Physics;
using Velkor.LocalService.Narrative;
using Velkor.Scripts;
using Velkor.Scripts.Features.NarrativeDesign.Models;
using Velkor.Scripts.Features.NarrativeDesign.Runtime;
using Velkor.Scripts.Runtime.Utils;
using Velkor.Scripts.Utils;
using Velkor.Sdk.Tests.Integration;

namespace Velkor.Sdk.Tests.Features.NarrativeDesign;

/// <summary>Narrative design against the local service: the fetch at creation, trigger volumes and the section events they lead to.</summary>
[Collection(SdkCollection.Name)]
public sealed class NarrativeDesignRoadTests : LocalServiceRoad
{
    /// <summary>
    /// Serves three ends at once: the service demands it, the scene's resources supply it, and the
    /// tests search the log lines for it to prove it was not written there.
    /// </summary>
    private const string Key = "vk-road-51ac0e";

    /// <summary>
    /// Section events in the order they were raised, such as "start library". xUnit builds a new
    /// instance for each test, so it starts out empty.
    /// </summary>
    private readonly List<string> _events = [];

    protected override string? RequiredApiKey => Key;

    /// <summary>
    /// Handed to the ConversationScene constructor by the base class, so the key is registered
    /// before a test can add a character that needs it.
    /// </summary>
    internal override void BeforeComponents(SdkScene scene) =>
        scene.World.Services.Resources.Register(VelkorAPIKeySetup.ResourceName, new VelkorAPIKeySetup { APIKey = Key });

    /// <summary>
    /// Overlaps the lists stored by StoryCharacter on purpose: "hall" exists on both sides,
    /// "library" only here and "cellar" only there, so a merge and a replacement give different
    /// results. The two triggers lead in opposite directions, which lets a test enter the library
    /// and return.
    /// </summary>
    private void SeedStory()
    {
        var store = Server.Options.Narrative;
        store.Add(new NarrativeSection { SectionId = "hall", SectionName = "The Hall", Objective = "Meet Ava", CharacterId = "ava" });
        store.Add(new NarrativeSection { SectionId = "library", SectionName = "The Library", Objective = "Find a book", CharacterId = "ava" });
        store.Add(new NarrativeTrigger { TriggerId = "t-1", TriggerName = "open_door", DestinationSection = "library", CharacterId = "ava" });
        store.Add(new NarrativeTrigger { TriggerId = "t-2", TriggerName = "go_back", DestinationSection = "hall", CharacterId = "ava" });
    }

    /// <summary>
    /// Builds Ava with a manager that already holds stored lists, so a test can tell fetched data
    /// from old. The optional hook runs after the defaults are set and can therefore override them
    /// or swap the API.
    /// </summary>
    private (VelkorNPC Npc, NarrativeDesignManager Manager) StoryCharacter(Action<NarrativeDesignManager>? before = null)
    {
        NarrativeDesignManager? manager = null;
        var npc = Road.AddCharacter("Ava", "ava", before: sceneObject =>
        {
            manager = sceneObject.AddComponent<NarrativeDesignManager>();
            manager.sectionDataList = [new SectionData { sectionId = "hall", sectionName = "Stored hall" }, new SectionData { sectionId = "cellar", sectionName = "Cellar" }];
            manager.triggerDataList = [new TriggerData { triggerName = "stored" }];
            // The order matters: tests reach the library's events as index 1.
            manager.sectionChangeEventsDataList = [Entry("hall"), Entry("library")];
            before?.Invoke(manager);
        });
        return (npc, manager!);
    }

    private SectionChangeEventsData Entry(string id)
    {
        var entry = new SectionChangeEventsData { id = id };
        entry.onSectionStart!.AddListener(() => _events.Add("start " + id));
        entry.onSectionEnd!.AddListener(() => _events.Add("end " + id));
        return entry;
    }

    /// <summary>
    /// Places a trigger box three units along Z, where a Walker that moves by (0, 0, 3) ends up.
    /// </summary>
    private NarrativeDesignTrigger Volume(VelkorNPC npc, int selectedTriggerIndex)
    {
        var volume = Road.World.CreateObject("Story pad");
        volume.Transform.Position = new Vector3(0f, 0f, 3f);
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1f, 2f, 1f);
        var trigger = volume.AddComponent<NarrativeDesignTrigger>();
        trigger.velkorNPC = npc;
        trigger.OnValidate();
        // Set after OnValidate, so the index under test, even -1 or 2, is the value that stays
        // whatever OnValidate does to it.
        trigger.selectedTriggerIndex = selectedTriggerIndex;
        return trigger;
    }

    private CharacterController Walker(string tag)
    {
        var walker = Road.World.CreateObject(tag + " walker");
        walker.Tag = tag;
        return walker.AddComponent<CharacterController>();
    }

    /// <summary>
    /// Flattens the messages of each recorded GetResponse call and keeps only those with trigger
    /// data, so typed or spoken turns do not count. Repeats are kept, which is how a trigger sent
    /// twice would show.
    /// </summary>
    private List<string> TriggersSent() =>
        Server.Requests.To(GetResponsePath)
            .SelectMany(request => request.MessagesOf<GetResponseRequest>())
            .Where(message => message.GetResponseData?.TriggerData is not null)
            .Select(message => message.GetResponseData.TriggerData.TriggerName)
            .ToList();

    [Fact]
    public void At_creation_the_sections_are_merged_and_the_triggers_replaced()
    {
        SeedStory();
        var (_, manager) = StoryCharacter();

        // Sections and triggers come from separate endpoints, so both counts are awaited. Neither
        // holds at the start: one trigger and two sections are stored.
        StepUntil(() => manager.triggerDataList.Count == 2 && manager.sectionDataList.Count == 3);

        // The shared "hall" takes the service's name and objective in its old place, "cellar"
        // stays untouched, and the new "library" is appended.
        Assert.Equal([("hall", "The Hall", "Meet Ava"), ("cellar", "Cellar", null), ("library", "The Library", "Find a book")],
            manager.sectionDataList.Select(s => (s.sectionId, s.sectionName, s.objective)).ToList());
        Assert.Equal(["open_door", "go_back"], manager.triggerDataList.Select(t => t.triggerName));
        foreach (var endpoint in new[] { "list-sections", "list-triggers" })
        {
            var request = Assert.Single(Server.Requests.To("/character/narrative/" + endpoint));
            Assert.Equal("""{"character_id":"ava"}""", request.Body);
        }

        // Entry sets only the id, so this name can only have come from the fetched section.
        Assert.Equal("The Library", manager.sectionChangeEventsDataList[1].SectionName);
        Assert.Empty(Road.Scene.Lines(LogSeverity.Error));
    }

    [Fact]
    public void Walking_into_the_volume_sends_its_trigger_once_and_the_reply_enters_the_destination_section()
    {
        SeedStory();
        var (npc, manager) = StoryCharacter();
        StepUntil(() => manager.triggerDataList.Count == 2);
        var volume = Volume(npc, selectedTriggerIndex: 0);
        var player = Walker(NarrativeDesignTrigger.PlayerTag);
        Road.Scene.Step();

        player.Move(new Vector3(0f, 0f, 3f));
        StepUntil(() => LinesOf("Ava").Count >= 2);
        // Further frames after the reply give a second, unwanted send time to show up before the
        // exact list is checked.
        StepFor(0.3f);

        Assert.Equal(["open_door"], TriggersSent());
        // The test never selects a character itself; entering the volume did.
        Assert.Same(npc, Road.Selector.activeVelkorNPC);
        Assert.Contains(LinesOf("Ava"), line => line.Contains("The story moves on to The Library", StringComparison.Ordinal));
        // No "end" comes first, since no section was active before the library.
        Assert.Equal(["start library"], _events);
        Assert.Contains("Section The Library started", Road.Scene.Lines(LogSeverity.Normal));

        // The event form: another scene element raises the volume's event.
        volume.selectedTriggerIndex = 1;
        Road.OnMainThread(volume.onTriggerEvent.Invoke);
        // The count goes from 1 to 3 because one change of section raises two events: the
        // library's end, then the hall's start.
        StepUntil(() => _events.Count == 3);

        Assert.Equal(["open_door", "go_back"], TriggersSent());
        Assert.Equal(["start library", "end library", "start hall"], _events);
        Assert.DoesNotContain(Road.Scene.AllLines, line => line.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_section_event_may_interrupt_its_character_and_hand_the_conversation_to_another()
    {
        SeedStory();
        var (ava, manager) = StoryCharacter();
        var bram = Road.AddCharacter("Bram", "bram");
        manager.sectionChangeEventsDataList[1].onSectionStart!.AddListener(() =>
        {
            ava.InterruptCharacterSpeech();
            Road.Selector.SetActiveVelkorNPC(bram);
        });
        StepUntil(() => manager.triggerDataList.Count == 2);
        var volume = Volume(ava, selectedTriggerIndex: 0);

        // The listener runs on the main thread while the turn's loop may still be routing; stepping on a thread of
        // its own, a lock-order fault fails the test instead of hanging the run.
        var stepping = Task.Factory.StartNew(() =>
        {
            Road.OnMainThread(volume.onTriggerEvent.Invoke);
            StepUntil(() => _events.Count == 1);
            // Keeps stepping past the event, so that leftover speech of the interrupted turn would
            // have time to be queued before the count is checked.
            StepFor(1f);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        var finished = await Task.WhenAny(stepping, Task.Delay(Timeout));
        Assert.True(finished == stepping, "Stepping the scene blocked after a section event interrupted its character.");
        // WhenAny does not throw when the task it returns has failed; this await brings out an
        // exception from the stepping thread.
        await stepping;
        Assert.Equal(["start library"], _events);
        Assert.Same(bram, Road.Selector.activeVelkorNPC);
        Assert.Equal(0, ava.GetAudioResponseCount());
    }

    /// <summary>
    /// The first case has a valid index but the wrong tag. The others have the right tag with an
    /// index just below the list and, as two triggers are fetched, just past its end.
    /// </summary>
    [Theory]
    [InlineData("Untagged", 0)]
    [InlineData(NarrativeDesignTrigger.PlayerTag, -1)]
    [InlineData(NarrativeDesignTrigger.PlayerTag, 2)]
    public void Another_tag_or_an_index_outside_the_list_sends_nothing(string tag, int selectedTriggerIndex)
    {
        SeedStory();
        var (npc, manager) = StoryCharacter();
        StepUntil(() => manager.triggerDataList.Count == 2);
        Volume(npc, selectedTriggerIndex);
        var walker = Walker(tag);
        Road.Scene.Step();

        walker.Move(new Vector3(0f, 0f, 3f));
        StepFor(0.5f);

        Assert.Empty(TriggersSent());
        Assert.Null(Road.Selector.activeVelkorNPC);
    }

    /// <summary>
    /// Each reply fails at a different stage: unparsable text, valid JSON that is no array, valid
    /// JSON under a failing status, a body one byte over the limit, and, for any other name,
    /// silence until the client's time-out.
    /// </summary>
    private static ScriptedRestServer BadService(string reply) => reply switch
    {
        "not JSON" => new ScriptedRestServer("200 OK", "<html>Service unavailable</html>"),
        "not a list" => new ScriptedRestServer("200 OK", """{"error":"no such character"}"""),
        "an error status" => new ScriptedRestServer("503 Service Unavailable", """{"error":"down"}"""),
        "huge" => ScriptedRestServer.Huge(NarrativeDesignAPI.MAX_RESPONSE_BYTES + 1),
        _ => new ScriptedRestServer(status: null),
    };

    [Theory]
    [InlineData("not JSON")]
    [InlineData("not a list")]
    [InlineData("an error status")]
    [InlineData("huge")]
    [InlineData("never answered")]
    public async Task A_bad_rest_reply_is_a_clear_logged_error_and_the_stored_lists_stay(string reply)
    {
        await using var bad = BadService(reply);
        Road.World.MakeCurrent();
        // Only REST goes to the bad server; streaming keeps its working address.
        VelkorServiceSettings.Current = new VelkorServiceSettings { StreamingHost = Server.GrpcAddress, RestHost = bad.Origin };
        // The one-second time-out lets the "never answered" case fail well within the limit of
        // StepUntil.
        var (_, manager) = StoryCharacter(m => m.UseNarrativeDesignAPI(new NarrativeDesignAPI(bad.Origin, TimeSpan.FromSeconds(1))));

        // Two lines are expected, one for each of the two fetches.
        StepUntil(() => Road.Scene.Lines(LogSeverity.Error).Count(line => line.StartsWith("Fetching the narrative design of Ava failed", StringComparison.Ordinal)) == 2);
        StepFor(0.2f);

        Assert.Equal(["Stored hall", "Cellar"], manager.sectionDataList.Select(s => s.sectionName));
        Assert.Equal(["stored"], manager.triggerDataList.Select(t => t.triggerName));
        Assert.Contains(Road.Scene.AllLines, line => line.Contains("Please setup API Key properly.", StringComparison.Ordinal));
        Assert.DoesNotContain(Road.Scene.AllLines, line => line.Contains(Key, StringComparison.Ordinal));
        Assert.True(manager.IsAlive(), reply);
    }
}
