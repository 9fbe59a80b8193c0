using System.Text.Json.Serialization;

namespace Velkor.Scripts.Features.NarrativeDesign.Models;

/// <summary>One narrative trigger as the service lists it; a key the reply lacks leaves its field empty.</summary>
public sealed class TriggerData
{
    [ReadOnly, JsonPropertyName("trigger_id")]
    public string? triggerId;

    [ReadOnly, JsonPropertyName("trigger_name")]
    public string? triggerName;

    [ReadOnly, JsonPropertyName("trigger_message")]
    public string? triggerMessage;

    [ReadOnly, JsonPropertyName("destination_section")]
    public string? destinationSection;

    [ReadOnly, JsonPropertyName("character_id")]
    public string? characterId;
}
