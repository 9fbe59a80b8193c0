/*
 * Runs the narrative design client against a real local service over HTTP and checks both the
 * recorded requests and the returned answers. For each test xUnit makes a new instance,
 * InitializeAsync starts a seeded server and points the shared settings at it, and DisposeAsync
 * stops it again. Tests that need replies the service would not give use a ScriptedRestServer and
 * pass its origin to the client instead. Failures are judged by the scene's log, where a failed
 * request leaves one error line and a null result.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Velkor.Engine.Logging;
using Velkor.LocalService;
using Velkor.LocalService.Audio;
using Velkor.LocalService.Identity;
using Velkor.LocalService.Narrative;
using Velkor.Scripts.Features.NarrativeDesign.Runtime;
using Velkor.Scripts.Runtime.Utils;
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests.Features.NarrativeDesign;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which matters here because the
/// service settings are static and each test replaces them.
/// </summary>
[Collection(SdkCollection.Name)]
public sealed class NarrativeDesignAPITests : IAsyncLifetime
{
    private const string Key = "vk-narrative-9d2e71";

    /// <summary>
    /// An outer guard for the awaits: when it runs out, WaitAsync throws a TimeoutException and the
    /// test fails instead of hanging.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    // Made here, not in the asynchronous set-up, so that its world is current in the test's own flow.
    private readonly SdkScene _scene = new();
    private LocalVelkorServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = new LocalVelkorServer(new LocalServiceOptions
        {
            RequiredApiKey = Key,
            Voice = new ToneVoice(),
            Ids = new SequentialIdSource(),
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        // Switched on before the server starts, so that no request can go unrecorded.
        _server.Requests.Enabled = true;
        // One section and one trigger for "ava", with ids the get and list operations ask for. The
        // trigger leads to the same section.
        _server.Options.Narrative.Add(new NarrativeSection
        {
            SectionId = "s-1", SectionName = "Arrival", Objective = "Greet", CharacterId = "ava",
            Decisions = JsonNode.Parse("""[{"to":"s-2"}]"""),
        });
        _server.Options.Narrative.Add(new NarrativeTrigger
        {
            TriggerId = "t-1", TriggerName = "door", TriggerMessage = "opens", DestinationSection = "s-1", CharacterId = "ava",
        });
        await _server.StartAsync(0).WaitAsync(Timeout);
        // Has to follow the start: port 0 lets the system choose a free port, so the address is
        // known only now.
        VelkorServiceSettings.Current = new VelkorServiceSettings { RestHost = _server.RestAddress };
    }

    public async Task DisposeAsync() => await _server.DisposeAsync().AsTask().WaitAsync(Timeout);

    /// <summary>
    /// Each row holds the endpoint, the call and the exact body. The endpoint is used twice, as the
    /// end of the request path and, by its "list-" prefix, to tell whether an array or an object
    /// should come back.
    /// </summary>
    public static TheoryData<string, Func<NarrativeDesignAPI, Task<string?>>, string> Operations => new()
    {
        { "create-section", api => api.CreateSectionAsync("ava", "Find the key", "Cellar", "bt", "c"),
            """{"character_id":"ava","objective":"Find the key","section_name":"Cellar","behavior_tree_code":"bt","bt_constants":"c"}""" },
        { "get-section", api => api.GetSectionAsync("ava", "s-1"), """{"character_id":"ava","section_id":"s-1"}""" },
        { "list-sections", api => api.ListSectionsAsync("ava"), """{"character_id":"ava"}""" },
        { "create-trigger", api => api.CreateTriggerAsync("ava", "bell", "rings", "s-1"),
            """{"character_id":"ava","trigger_name":"bell","trigger_message":"rings","destination_section":"s-1"}""" },
        { "get-trigger", api => api.GetTriggerAsync("ava", "t-1"), """{"character_id":"ava","trigger_id":"t-1"}""" },
        { "list-triggers", api => api.GetTriggerListAsync("ava"), """{"character_id":"ava"}""" },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public async Task Each_operation_posts_its_flat_body_with_the_key_and_hands_back_the_answer(string endpoint,
        Func<NarrativeDesignAPI, Task<string?>> operation, string body)
    {
        RegisterKey();
        using var api = new NarrativeDesignAPI();

        var answer = await operation(api).WaitAsync(Timeout);

        var request = Assert.Single(_server.Requests.To("/character/narrative/" + endpoint));
        // Compared as text, so the order of the properties and the absence of spaces count as well
        // as the values.
        Assert.Equal(body, request.Body);
        Assert.Equal(Key, request.Header("VELKOR-API-KEY"));
        Assert.Equal("application/json", request.Header("Accept"));
        Assert.Equal("application/json; charset=utf-8", request.Header("Content-Type"));
        var reply = JsonNode.Parse(answer!)!;
        Assert.Equal(endpoint.StartsWith("list-", StringComparison.Ordinal) ? JsonValueKind.Array : JsonValueKind.Object, reply.GetValueKind());
        Assert.Empty(_scene.Lines(LogSeverity.Error));
    }

    [Fact]
    public async Task Lists_answer_the_stored_records_under_their_keys()
    {
        RegisterKey();
        using var api = new NarrativeDesignAPI();

        var sections = JsonNode.Parse((await api.ListSectionsAsync("ava").WaitAsync(Timeout))!)!.AsArray();
        var triggers = JsonNode.Parse((await api.GetTriggerListAsync("ava").WaitAsync(Timeout))!)!.AsArray();

        // Reading "to" inside the first decision shows that the decisions come back as nested JSON
        // and not as a string of JSON.
        Assert.Equal(("s-1", "Arrival", "s-2"), ((string?)sections[0]!["section_id"], (string?)sections[0]!["section_name"],
            (string?)sections[0]!["decisions"]![0]!["to"]));
        Assert.Equal(("door", "s-1"), ((string?)triggers[0]!["trigger_name"], (string?)triggers[0]!["destination_section"]));
    }

    /// <summary>
    /// Null and empty mean different things here: null drops the property, while an empty string is
    /// sent as a value.
    /// </summary>
    [Fact]
    public async Task Absent_arguments_are_left_out_and_empty_ones_are_sent_empty()
    {
        RegisterKey();
        using var api = new NarrativeDesignAPI();

        await api.ListSectionsAsync(null).WaitAsync(Timeout);
        await api.CreateTriggerAsync("ava", null, "", null).WaitAsync(Timeout);

        Assert.Equal("{}", Assert.Single(_server.Requests.To("/character/narrative/list-sections")).Body);
        // Of the four arguments only the id and the empty message remain; the null name and the
        // null destination have no property at all.
        Assert.Equal("""{"character_id":"ava","trigger_message":""}""", Assert.Single(_server.Requests.To("/character/narrative/create-trigger")).Body);
    }

    [Fact]
    public async Task Without_the_key_asset_requests_go_out_without_the_key_and_accept_headers()
    {
        // RegisterKey is deliberately not called, so the client finds no key resource.
        using var api = new NarrativeDesignAPI();

        var answer = await api.ListSectionsAsync("ava").WaitAsync(Timeout);

        var request = Assert.Single(_server.Requests.To("/character/narrative/list-sections"));
        Assert.Null(request.Header("VELKOR-API-KEY"));
        Assert.Null(request.Header("Accept"));
        // This service wants a key, so the request is refused: one error line, no result.
        Assert.Null(answer);
        // The text after the endpoint is the message of .NET's own HTTP exception, passed on
        // unchanged.
        Assert.Equal(["Request to list-sections failed: Response status code does not indicate success: 401 (Unauthorized)."],
            _scene.Lines(LogSeverity.Error));
    }

    [Theory]
    [InlineData("vk-1\r\nX-Injected: yes")]
    [InlineData("vk-1\nX-Injected: yes")]
    [InlineData("vk-clé")]
    public async Task A_key_that_cannot_be_a_header_value_is_left_out_without_being_logged(string key)
    {
        // Registers the row's key in place of the usual one. Two rows contain line breaks, which
        // would start a new header line, and one has a letter outside ASCII.
        _scene.World.Services.Resources.Register(VelkorAPIKeySetup.ResourceName, new VelkorAPIKeySetup { APIKey = key });
        using var api = new NarrativeDesignAPI();

        await api.GetTriggerListAsync("ava").WaitAsync(Timeout);

        // The request is still sent, only without the key, so it can be inspected on the server.
        var request = Assert.Single(_server.Requests.To("/character/narrative/list-triggers"));
        Assert.Null(request.Header("VELKOR-API-KEY"));
        Assert.Null(request.Header("X-Injected"));
        Assert.Contains(_scene.Lines(LogSeverity.Error), line => line.Contains("cannot go in the \"VELKOR-API-KEY\" header", StringComparison.Ordinal));
        // All three keys start with "vk-", so this also catches a line that shows only the first
        // part of one.
        Assert.DoesNotContain(_scene.AllLines, line => line.Contains("vk-", StringComparison.Ordinal));
    }

    /// <summary>
    /// The 302 row shows that a redirect status counts as a failure just like the 4xx and 5xx ones.
    /// </summary>
    [Theory]
    [InlineData("404 Not Found", "", "404 (Not Found)")]
    [InlineData("500 Internal Server Error", """{"error":"broken"}""", "500 (Internal Server Error)")]
    [InlineData("302 Found", "", "302 (Found)")]
    public async Task An_error_status_is_one_error_line_naming_the_endpoint_and_no_result(string status, string body, string named)
    {
        RegisterKey();
        await using var bad = new ScriptedRestServer(status, body);
        using var api = new NarrativeDesignAPI(bad.Origin, Timeout);

        var answer = await api.GetTriggerListAsync("ava").WaitAsync(Timeout);

        Assert.Null(answer);
        // Single also rules out a second line for the same failure.
        var line = Assert.Single(_scene.Lines(LogSeverity.Error));
        Assert.StartsWith("Request to list-triggers failed: ", line);
        Assert.Contains(named, line);
        AssertKeyNeverLogged();
    }

    [Fact]
    public async Task A_reply_above_the_bound_is_refused_as_a_failed_request()
    {
        RegisterKey();
        // One more than the bound, the smallest excess the client has to refuse.
        await using var huge = ScriptedRestServer.Huge(NarrativeDesignAPI.MAX_RESPONSE_BYTES + 1);
        using var api = new NarrativeDesignAPI(huge.Origin, Timeout);

        var answer = await api.ListSectionsAsync("ava").WaitAsync(Timeout);

        Assert.Null(answer);
        var line = Assert.Single(_scene.Lines(LogSeverity.Error));
        Assert.StartsWith("Request to list-sections failed: ", line);
        // These words come from .NET's HTTP client when a reply outgrows its buffer, so they tell
        // this refusal from a bad status.
        Assert.Contains("maximum buffer size", line);
        AssertKeyNeverLogged();
    }

    [Fact]
    public async Task A_reply_that_never_comes_fails_with_a_cancellation_and_no_log_line()
    {
        RegisterKey();
        await using var silent = new ScriptedRestServer(status: null);
        // Much shorter than the outer guard of 20 seconds, so the client's own time limit ends the
        // request first. The guard's TimeoutException is not an OperationCanceledException and
        // would fail the assertion.
        using var api = new NarrativeDesignAPI(silent.Origin, TimeSpan.FromSeconds(0.5));

        var error = await Assert.ThrowsAnyAsync<OperationCanceledException>(() => api.ListSectionsAsync("ava").WaitAsync(Timeout));

        Assert.Empty(_scene.Lines(LogSeverity.Error));
        // With no log line to check, the exception's full text is searched for the key instead.
        Assert.DoesNotContain(Key, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_refused_connection_is_a_failed_request()
    {
        RegisterKey();
        // Relies on nothing listening on this local port, so that the connection is refused at
        // once.
        using var api = new NarrativeDesignAPI(new Uri("http://127.0.0.1:9"), Timeout);

        Assert.Null(await api.GetSectionAsync("ava", "s-1").WaitAsync(Timeout));

        Assert.StartsWith("Request to get-section failed: ", Assert.Single(_scene.Lines(LogSeverity.Error)));
        AssertKeyNeverLogged();
    }

    /// <summary>
    /// One host ends in a slash and the other does not; both must give exactly one slash before the
    /// path.
    /// </summary>
    [Theory]
    [InlineData("https://api.example.com:8443/", "https://api.example.com:8443/character/narrative/")]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000/character/narrative/")]
    public void The_base_url_is_the_rest_origin_and_the_narrative_path(string host, string expected)
    {
        using var api = new NarrativeDesignAPI(new Uri(host), Timeout);

        Assert.Equal(expected, api.BASE_URL);
    }

    [Fact]
    public void Without_a_configured_rest_host_the_client_says_how_to_set_one()
    {
        // Replaces the settings made by InitializeAsync with ones that name no host, which the
        // parameterless constructor depends on.
        VelkorServiceSettings.Current = new VelkorServiceSettings();

        var error = Assert.Throws<InvalidOperationException>(() => new NarrativeDesignAPI());

        Assert.Contains(VelkorServiceSettings.RestHostVariable, error.Message);
    }

    private void RegisterKey() =>
        _scene.World.Services.Resources.Register(VelkorAPIKeySetup.ResourceName, new VelkorAPIKeySetup { APIKey = Key });

    /// <summary>
    /// Searches the lines of every severity, not just the errors.
    /// </summary>
    private void AssertKeyNeverLogged() =>
        Assert.DoesNotContain(_scene.AllLines, line => line.Contains(Key, StringComparison.Ordinal));
}
