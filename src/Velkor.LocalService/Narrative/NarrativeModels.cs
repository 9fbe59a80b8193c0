using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Velkor.LocalService.Narrative;

/// <summary>One narrative section, written with the JSON keys the client reads.</summary>
/// <remarks>
/// The properties are settable rather than init-only, here and in the other narrative records: the generated JSON reader
/// (<see cref="NarrativeJson"/>) sets every init-only property, and would put null in place of a missing key's default.
/// </remarks>
public sealed record NarrativeSection
{
    [JsonPropertyName("section_id")] public string SectionId { get; set; } = "";
    [JsonPropertyName("section_name")] public string SectionName { get; set; } = "";
    [JsonPropertyName("bt_constants")] public string BehaviorTreeConstants { get; set; } = "";
    [JsonPropertyName("objective")] public string Objective { get; set; } = "";
    [JsonPropertyName("character_id")] public string CharacterId { get; set; } = "";
    [JsonPropertyName("behavior_tree_code")] public string BehaviorTreeCode { get; set; } = "";
    [JsonPropertyName("decisions")] public JsonNode? Decisions { get; set; }
    [JsonPropertyName("parents")] public JsonNode? Parents { get; set; }
    [JsonPropertyName("triggers")] public JsonNode? Triggers { get; set; }
    [JsonPropertyName("updated_character_data")] public JsonNode? UpdatedCharacterData { get; set; }
}

/// <summary>One narrative trigger, written with the JSON keys the client reads.</summary>
public sealed record NarrativeTrigger
{
    [JsonPropertyName("trigger_id")] public string TriggerId { get; set; } = "";
    [JsonPropertyName("trigger_name")] public string TriggerName { get; set; } = "";
    [JsonPropertyName("trigger_message")] public string TriggerMessage { get; set; } = "";
    [JsonPropertyName("destination_section")] public string DestinationSection { get; set; } = "";
    [JsonPropertyName("character_id")] public string CharacterId { get; set; } = "";
}
