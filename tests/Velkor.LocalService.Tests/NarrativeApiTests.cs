/*
 * Exercises the HTTP side of the service that lists, creates and fetches narrative sections and
 * triggers. Setup starts a service that requires an API key and puts sections and triggers
 * straight into its narrative store, so no HTTP request is made before a test begins. Tests then
 * go through PostAsync, which returns the status with the parsed body, and compare the JSON keys
 * and values that a client would read. Each test gets a new service, so created items do not reach
 * other tests.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velkor.LocalService.Narrative;
using static Velkor.LocalService.Tests.ServiceHarness;

namespace Velkor.LocalService.Tests;

public sealed class NarrativeApiTests : IAsyncLifetime
{
    private const string Key = "narrative-key";

    private readonly HttpClient _http = new() { Timeout = TestTimeout };
    private ServiceHarness _harness = null!;

    public async Task InitializeAsync()
    {
        _harness = await StartAsync(apiKey: Key);
        var narrative = _harness.Server.Options.Narrative;
        narrative.Add(new NarrativeSection
        {
            SectionId = "s-1", SectionName = "Arrival", Objective = "Greet", CharacterId = "npc-1",
            Decisions = JsonNode.Parse("""[{"to":"s-2"}]"""),
        });
        // Belongs to another character, so that a list which ignored the owner would return two
        // sections and fail.
        narrative.Add(new NarrativeSection { SectionId = "s-9", SectionName = "Elsewhere", CharacterId = "npc-2" });
        narrative.Add(new NarrativeTrigger
        {
            TriggerId = "t-1", TriggerName = "door", TriggerMessage = "opens", DestinationSection = "s-1", CharacterId = "npc-1",
        });
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _harness.DisposeAsync();
    }

    /// <summary>
    /// By default the right key is sent. A null key leaves the header out altogether, while an
    /// empty string sends it with no value, and the key test covers both.
    /// </summary>
    private async Task<(HttpStatusCode Status, JsonNode? Body)> PostAsync(string endpoint, string body, string? key = Key)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_harness.Server.NarrativeAddress, endpoint))
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        if (key is not null)
        {
            request.Headers.Add("VELKOR-API-KEY", key);
        }

        using var response = await _http.SendAsync(request).WaitAsync(TestTimeout);
        var text = await response.Content.ReadAsStringAsync();
        // JsonNode.Parse throws on empty text, so an empty body is reported as null.
        return (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    [Fact]
    public async Task Lists_answer_the_characters_own_sections_and_triggers_under_the_client_keys()
    {
        var (sectionStatus, sections) = await PostAsync("list-sections", """{"character_id":"npc-1"}""");
        var (triggerStatus, triggers) = await PostAsync("list-triggers", """{"character_id":"npc-1"}""");

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (sectionStatus, triggerStatus));
        var section = Assert.Single(sections!.AsArray())!;
        Assert.Equal(("s-1", "Arrival", "Greet", "npc-1"), ((string?)section["section_id"], (string?)section["section_name"],
            (string?)section["objective"], (string?)section["character_id"]));
        // Decisions must come back as nested JSON and not as a string holding JSON, or this
        // indexing would fail.
        Assert.Equal("s-2", (string?)section["decisions"]![0]!["to"]);
        var trigger = Assert.Single(triggers!.AsArray())!;
        Assert.Equal(("t-1", "door", "opens", "s-1"), ((string?)trigger["trigger_id"], (string?)trigger["trigger_name"],
            (string?)trigger["trigger_message"], (string?)trigger["destination_section"]));
    }

    [Fact]
    public async Task Created_sections_and_triggers_can_be_read_back_and_unknown_ids_are_not_found()
    {
        var (_, created) = await PostAsync("create-section",
            """{"character_id":"npc-1","objective":"Find the key","section_name":"Cellar","behavior_tree_code":"bt","bt_constants":"c"}""");
        // The service makes up the id, so the later requests have to use the one it returned.
        var sectionId = (string)created!["section_id"]!;
        var (_, fetched) = await PostAsync("get-section", $$"""{"character_id":"npc-1","section_id":"{{sectionId}}"}""");
        Assert.Equal("Cellar", (string?)fetched!["section_name"]);
        Assert.Equal("c", (string?)fetched["bt_constants"]);

        var (_, trigger) = await PostAsync("create-trigger",
            $$"""{"character_id":"npc-1","trigger_message":"down we go","destination_section":"{{sectionId}}"}""");
        var (_, fetchedTrigger) = await PostAsync("get-trigger", $$"""{"character_id":"npc-1","trigger_id":"{{(string)trigger!["trigger_id"]!}}"}""");
        Assert.Equal(sectionId, (string?)fetchedTrigger!["destination_section"]);

        // Section s-1 does exist, but it belongs to npc-1; asking as npc-2 must look the same as
        // asking for an unknown id.
        var (missing, _) = await PostAsync("get-section", """{"character_id":"npc-2","section_id":"s-1"}""");
        Assert.Equal(HttpStatusCode.NotFound, missing);
    }

    /// <summary>
    /// The cases are a missing header, an empty one, a key of the right length with a wrong last
    /// letter, and the right key.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("", HttpStatusCode.Unauthorized)]
    [InlineData("narrative-kez", HttpStatusCode.Unauthorized)]
    [InlineData(Key, HttpStatusCode.OK)]
    public async Task The_api_key_header_is_checked(string? key, HttpStatusCode expected)
    {
        var (status, body) = await PostAsync("list-triggers", """{"character_id":"npc-1"}""", key);

        Assert.Equal(expected, status);
        // A refusal still has a JSON body, an object, whereas an accepted list request gets an
        // array.
        Assert.Equal(expected == HttpStatusCode.OK ? JsonValueKind.Array : JsonValueKind.Object,
            body!.GetValueKind());
    }

    /// <summary>
    /// The cases go from broken JSON through the wrong kind of JSON value and a missing field to a
    /// field of the wrong type, where 7 is not accepted as a section id. The last one has a valid
    /// body but an unknown endpoint, so it gets 404 and not 400.
    /// </summary>
    [Theory]
    [InlineData("list-sections", "not json", HttpStatusCode.BadRequest, "not valid JSON")]
    [InlineData("list-sections", "[]", HttpStatusCode.BadRequest, "one JSON object")]
    [InlineData("list-sections", "{}", HttpStatusCode.BadRequest, "character_id")]
    [InlineData("get-section", """{"character_id":"npc-1","section_id":7}""", HttpStatusCode.BadRequest, "section_id")]
    [InlineData("delete-everything", """{"character_id":"npc-1"}""", HttpStatusCode.NotFound, "delete-everything")]
    public async Task Bad_requests_get_an_error_that_names_the_problem(string endpoint, string body, HttpStatusCode expected, string named)
    {
        var (status, error) = await PostAsync(endpoint, body);

        Assert.Equal(expected, status);
        Assert.Contains(named, (string?)error!["error"]);
    }

    [Fact]
    public async Task Requests_are_recorded_with_headers_and_body()
    {
        await PostAsync("list-sections", """{"character_id":"npc-1"}""");

        var request = Assert.Single(_harness.Server.Requests.To("/character/narrative/list-sections"));
        // The header was sent in capitals and is looked up in lower case, as HTTP header names
        // ignore case.
        Assert.Equal(Key, request.Header("velkor-api-key"));
        Assert.Equal("npc-1", JsonDocument.Parse(request.Body!).RootElement.GetProperty("character_id").GetString());
    }
}
