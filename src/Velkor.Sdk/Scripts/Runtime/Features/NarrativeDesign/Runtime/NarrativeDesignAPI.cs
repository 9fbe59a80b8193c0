using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velkor.Engine.Logging;
using Velkor.Scripts.Runtime.Utils;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.Features.NarrativeDesign.Runtime;

/// <summary>
/// The client of the narrative REST API: posts one flat JSON object per request to an endpoint under
/// "/character/narrative/" of the configured REST host and hands back the reply body as text. Called from the main
/// thread; several requests may be in flight at once. Each operation gives none when the request failed (a status
/// outside 200-299, a connection or TLS failure, a reply above <see cref="MAX_RESPONSE_BYTES"/>), after one error-log
/// line; a time-out fails the returned task with a cancellation.
/// </summary>
public sealed class NarrativeDesignAPI : IDisposable
{
    public const string BASE_PATH = "/character/narrative/";
    public const string API_KEY_HEADER = "VELKOR-API-KEY";
    public const int MAX_RESPONSE_BYTES = 8 * 1024 * 1024;

    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    private readonly HttpClient _httpClient;

    /// <summary>A client of the REST host in <see cref="VelkorServiceSettings.Current"/>, with the API key when its asset exists.</summary>
    /// <exception cref="InvalidOperationException">No REST host is configured.</exception>
    public NarrativeDesignAPI()
        : this(VelkorServiceSettings.Current.RequireRestHost(), RequestTimeout)
    {
    }

    internal NarrativeDesignAPI(Uri restHost, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(restHost);
        BASE_URL = restHost.GetLeftPart(UriPartial.Authority) + BASE_PATH;

        // No redirects: the key header would follow them to whatever host the reply names.
        _httpClient = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false })
        {
            Timeout = timeout,
            MaxResponseContentBufferSize = MAX_RESPONSE_BYTES,
        };
        if (VelkorAPIKeySetup.GetAPIKey(out var apiKey))
        {
            if (IsHeaderSafe(apiKey))
            {
                // Checked above instead of by the header parser, whose format error would quote the key.
                _httpClient.DefaultRequestHeaders.TryAddWithoutValidation(API_KEY_HEADER, apiKey);
            }
            else
            {
                VelkorRuntime.WriteEngineLog(LogSeverity.Error,
                    $"The API key holds characters that cannot go in the \"{API_KEY_HEADER}\" header (line breaks, control or " +
                    "non-ASCII characters), so narrative requests go out without it; check the key asset.");
            }

            _httpClient.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        }
    }

    /// <summary>The REST origin followed by "/character/narrative/"; endpoint names are appended as they are.</summary>
    public string BASE_URL { get; }

    public Task<string?> CreateSectionAsync(string? characterId, string? objective, string? sectionName, string? behaviorTreeCode,
        string? btConstants) =>
        SendPostRequestAsync("create-section", CreateHttpContent(new OrderedDictionary<string, string?>
        {
            ["character_id"] = characterId,
            ["objective"] = objective,
            ["section_name"] = sectionName,
            ["behavior_tree_code"] = behaviorTreeCode,
            ["bt_constants"] = btConstants,
        }));

    public Task<string?> GetSectionAsync(string? characterId, string? sectionId) =>
        SendPostRequestAsync("get-section", CreateHttpContent(new OrderedDictionary<string, string?>
        {
            ["character_id"] = characterId,
            ["section_id"] = sectionId,
        }));

    public Task<string?> ListSectionsAsync(string? characterId) =>
        SendPostRequestAsync("list-sections", CreateHttpContent(new OrderedDictionary<string, string?>
        {
            ["character_id"] = characterId,
        }));

    /// <summary>Creates a trigger; the body carries its name under "trigger_name" too, the key its record is listed with.</summary>
    public Task<string?> CreateTriggerAsync(string? characterId, string? triggerName, string? triggerMessage, string? destinationSection) =>
        SendPostRequestAsync("create-trigger", CreateHttpContent(new OrderedDictionary<string, string?>
        {
            ["character_id"] = characterId,
            ["trigger_name"] = triggerName,
            ["trigger_message"] = triggerMessage,
            ["destination_section"] = destinationSection,
        }));

    public Task<string?> GetTriggerAsync(string? characterId, string? triggerId) =>
        SendPostRequestAsync("get-trigger", CreateHttpContent(new OrderedDictionary<string, string?>
        {
            ["character_id"] = characterId,
            ["trigger_id"] = triggerId,
        }));

    public Task<string?> GetTriggerListAsync(string? characterId) =>
        SendPostRequestAsync("list-triggers", CreateHttpContent(new OrderedDictionary<string, string?>
        {
            ["character_id"] = characterId,
        }));

    /// <summary>One compact JSON object of the entries whose value is present, keys in insertion order, as UTF-8 "application/json".</summary>
    public static HttpContent CreateHttpContent(OrderedDictionary<string, string?> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var body = new JsonObject();
        foreach (var (key, value) in data)
        {
            if (value is not null)
            {
                body[key] = value;
            }
        }

        return new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json");
    }

    /// <summary>Posts <paramref name="content"/> to <see cref="BASE_URL"/> + <paramref name="endpoint"/>; the reply body, or none when the request failed.</summary>
    public async Task<string?> SendPostRequestAsync(string endpoint, HttpContent content)
    {
        try
        {
            // Sent from a worker: the first request of the run sets up the HTTP stack, which the frame would wait for.
            using var response = await Task.Run(() => _httpClient.PostAsync(BASE_URL + endpoint, content));
            response.EnsureSuccessStatusCode();
            return await response.Content.ReadAsStringAsync();
        }
        catch (HttpRequestException e)
        {
            VelkorRuntime.WriteEngineLog(LogSeverity.Error, "Request to " + endpoint + " failed: " + e.Message);
            return null;
        }
    }

    public void Dispose() => _httpClient.Dispose();

    /// <summary>Printable ASCII only: a line break in a header value would let the key's text add headers of its own.</summary>
    private static bool IsHeaderSafe(string value) => value.All(c => c is >= ' ' and <= '~');
}
