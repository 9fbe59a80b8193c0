/*
 * Answers POST requests that create, look up and list the sections and triggers of a character,
 * held in the store the server passes in. Control runs from the mapped route to HandleAsync, then
 * to RespondAsync, which logs the request, checks the key, parses the body and picks the operation
 * by endpoint name. The field readers refuse bad input by throwing a private exception, which
 * RespondAsync turns into a 400 reply, so the operations hold no error handling of their own.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Microsoft.AspNetCore.Http.Features;
using Velkor.LocalService.Identity;
using Velkor.LocalService.Recording;

namespace Velkor.LocalService.Narrative;

/// <summary>The narrative REST API: POST one flat JSON object to "/character/narrative/" + an endpoint name.</summary>
internal sealed class NarrativeEndpoints
{
    /// <summary>
    /// LocalVelkorServer puts this straight after the port to form NarrativeAddress and Map appends
    /// the route parameter to it, so both the leading and the trailing slash matter.
    /// </summary>
    public const string BasePath = "/character/narrative/";
    public const string ApiKeyHeader = "VELKOR-API-KEY";

    private const int MaxBodyBytes = 1024 * 1024;

    private readonly NarrativeStore _store;
    private readonly ApiKeyCheck _apiKey;
    private readonly RequestLog _requests;
    private readonly IIdSource _ids;

    public NarrativeEndpoints(NarrativeStore store, ApiKeyCheck apiKey, RequestLog requests, IIdSource ids)
    {
        _store = store;
        _apiKey = apiKey;
        _requests = requests;
        _ids = ids;
    }

    /// <summary>
    /// Maps the endpoints as a plain request delegate: a handler with bound parameters would be compiled into one at
    /// the first request.
    /// </summary>
    public void Map(IEndpointRouteBuilder routes) => routes.MapPost(BasePath + "{endpoint}", HandleAsync);

    /// <summary>
    /// The route matches only when the endpoint segment is present, so the route value is not null
    /// here.
    /// </summary>
    private async Task HandleAsync(HttpContext http)
    {
        var result = await RespondAsync((string)http.GetRouteValue("endpoint")!, http);
        await result.ExecuteAsync(http);
    }

    private async Task<IResult> RespondAsync(string endpoint, HttpContext http)
    {
        // The record is begun before the key check, so refused requests are logged too. A header
        // with several values yields one pair per value.
        var record = _requests.Begin(http.Request.Path,
            http.Request.Headers.SelectMany(header => header.Value.Select(value => KeyValuePair.Create(header.Key, value ?? ""))));
        // The limit has to be set before the first read of the body, because the server refuses to
        // change it once reading has begun. A larger body makes the read below throw, outside the
        // try that produces the 400 replies.
        http.Features.Get<IHttpMaxRequestBodySizeFeature>()?.MaxRequestBodySize = MaxBodyBytes;
        string body;
        using (var reader = new StreamReader(http.Request.Body))
        {
            body = await reader.ReadToEndAsync(http.RequestAborted);
        }

        record.Body = body;
        // An absent header gives null, which is accepted only when no key is required.
        if (!_apiKey.Accepts(http.Request.Headers[ApiKeyHeader].FirstOrDefault()))
        {
            return Error(StatusCodes.Status401Unauthorized,
                $"The \"{ApiKeyHeader}\" header is missing or holds the wrong key.");
        }

        try
        {
            var request = ParseObject(body);
            // Names are matched case-sensitively, and only after the body has parsed: an unknown
            // name with a malformed body gets 400, not 404.
            return endpoint switch
            {
                "create-section" => CreateSection(request),
                "get-section" => Found(_store.FindSection(CharacterId(request), Text(request, "section_id")), NarrativeJson.Default.NarrativeSection, "section"),
                "list-sections" => Results.Json(_store.SectionsOf(CharacterId(request)), NarrativeJson.Default.IReadOnlyListNarrativeSection),
                "create-trigger" => CreateTrigger(request),
                "get-trigger" => Found(_store.FindTrigger(CharacterId(request), Text(request, "trigger_id")), NarrativeJson.Default.NarrativeTrigger, "trigger"),
                "list-triggers" => Results.Json(_store.TriggersOf(CharacterId(request)), NarrativeJson.Default.IReadOnlyListNarrativeTrigger),
                _ => Error(StatusCodes.Status404NotFound, $"There is no narrative endpoint \"{endpoint}\"."),
            };
        }
        catch (BadRequestException exception)
        {
            return Error(StatusCodes.Status400BadRequest, exception.Message);
        }
    }

    private IResult CreateSection(JsonObject request)
    {
        // Initializers run from top to bottom, so the id is drawn before the fields are checked.
        // With sequential ids, a request refused for a numeric "objective" uses up section-1 and
        // the next one gets section-2, but nothing is stored for the refused one.
        var section = new NarrativeSection
        {
            SectionId = _ids.NewId("section"),
            CharacterId = CharacterId(request),
            Objective = Text(request, "objective"),
            SectionName = Text(request, "section_name"),
            BehaviorTreeCode = Text(request, "behavior_tree_code"),
            BehaviorTreeConstants = Text(request, "bt_constants"),
        };
        _store.Add(section);
        return Results.Json(section, NarrativeJson.Default.NarrativeSection);
    }

    private IResult CreateTrigger(JsonObject request)
    {
        var trigger = new NarrativeTrigger
        {
            TriggerId = _ids.NewId("trigger"),
            CharacterId = CharacterId(request),
            TriggerName = Text(request, "trigger_name"),
            TriggerMessage = Text(request, "trigger_message"),
            DestinationSection = Text(request, "destination_section"),
        };
        _store.Add(trigger);
        return Results.Json(trigger, NarrativeJson.Default.NarrativeTrigger);
    }

    private static IResult Found<T>(T? item, JsonTypeInfo<T> json, string kind) where T : class =>
        item is null ? Error(StatusCodes.Status404NotFound, $"No {kind} with that id exists for this character.") : Results.Json(item, json);

    private static IResult Error(int status, string message) =>
        Results.Json(new Dictionary<string, string> { ["error"] = message }, NarrativeJson.Default.DictionaryStringString,
            statusCode: status);

    /// <summary>
    /// An empty body fails to parse, while "[]" and "null" parse but are not objects; each ends as
    /// a 400.
    /// </summary>
    private static JsonObject ParseObject(string body)
    {
        try
        {
            return JsonNode.Parse(body) as JsonObject
                   ?? throw new BadRequestException("The body must be one JSON object.");
        }
        catch (JsonException exception)
        {
            throw new BadRequestException($"The body is not valid JSON: {exception.Message}");
        }
    }

    /// <summary>
    /// Presence is tested first because Text reads an absent field as empty. An explicit null still
    /// passes and gives "".
    /// </summary>
    private static string CharacterId(JsonObject request) =>
        request.ContainsKey("character_id")
            ? Text(request, "character_id")
            : throw new BadRequestException("The body needs \"character_id\".");

    /// <summary>A string field; absent reads as empty, any other JSON type is refused.</summary>
    private static string Text(JsonObject request, string key) => request[key] switch
    {
        null => "",
        JsonValue value when value.TryGetValue(out string? text) => text,
        _ => throw new BadRequestException($"\"{key}\" must be a string."),
    };

    /// <summary>
    /// The message is sent to the client as the "error" text, so word it for the caller.
    /// </summary>
    private sealed class BadRequestException(string message) : Exception(message);
}
