using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Velkor.LocalService.Narrative;

/// <summary>One narrative section, written with the JSON keys the client reads.</summary>
public sealed record NarrativeSection
{
    [JsonPropertyName("section_id")] public string SectionId { get; init; } = "";
    [JsonPropertyName("section_name")] public string SectionName { get; init; } = "";
    [JsonPropertyName("bt_constants")] public string BehaviorTreeConstants { get; init; } = "";
    [JsonPropertyName("objective")] public string Objective { get; init; } = "";
    [JsonPropertyName("character_id")] public string CharacterId { get; init; } = "";
    [JsonPropertyName("behavior_tree_code")] public string BehaviorTreeCode { get; init; } = "";
    [JsonPropertyName("decisions")] public JsonNode? Decisions { get; init; }
    [JsonPropertyName("parents")] public JsonNode? Parents { get; init; }
    [JsonPropertyName("triggers")] public JsonNode? Triggers { get; init; }
    [JsonPropertyName("updated_character_data")] public JsonNode? UpdatedCharacterData { get; init; }
}

/// <summary>One narrative trigger, written with the JSON keys the client reads.</summary>
public sealed record NarrativeTrigger
{
    [JsonPropertyName("trigger_id")] public string TriggerId { get; init; } = "";
    [JsonPropertyName("trigger_name")] public string TriggerName { get; init; } = "";
    [JsonPropertyName("trigger_message")] public string TriggerMessage { get; init; } = "";
    [JsonPropertyName("destination_section")] public string DestinationSection { get; init; } = "";
    [JsonPropertyName("character_id")] public string CharacterId { get; init; } = "";
}
