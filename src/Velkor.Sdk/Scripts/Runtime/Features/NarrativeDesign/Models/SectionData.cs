using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Velkor.Scripts.Features.NarrativeDesign.Models;

/// <summary>
/// One narrative section as the service lists it. A key the reply lacks leaves its field empty; the four JSON-value
/// fields keep whatever the reply holds there and are never interpreted here.
/// </summary>
public sealed class SectionData
{
    [ReadOnly, JsonPropertyName("section_id")]
    public string? sectionId;

    [ReadOnly, JsonPropertyName("section_name")]
    public string? sectionName;

    [ReadOnly, JsonPropertyName("bt_constants")]
    public string? behaviorTreeConstants;

    [ReadOnly, JsonPropertyName("objective")]
    public string? objective;

    [ReadOnly, JsonPropertyName("character_id")]
    public string? characterId;

    [ReadOnly, JsonPropertyName("decisions")]
    public JsonNode? Decisions;

    [ReadOnly, JsonPropertyName("parents")]
    public JsonNode? Parents;

    [ReadOnly, JsonPropertyName("triggers")]
    public JsonNode? Triggers;

    [ReadOnly, JsonPropertyName("updated_character_data")]
    public JsonNode? UpdatedCharacterData;
}
