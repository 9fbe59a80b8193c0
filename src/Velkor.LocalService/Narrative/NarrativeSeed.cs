/*
 * Turns a story file into records and puts them into a NarrativeStore. Load parses the text
 * through the generated NarrativeJson metadata, then runs Check, and hands out a seed only if both
 * succeed. AddTo is a separate step that does no checking of its own, so a seed should come from
 * Load before it is added.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velkor.LocalService.Narrative;

/// <summary>
/// A narrative store's starting content, read from a JSON file of the form
/// <c>{ "sections": [ { "section_id": ..., ... } ], "triggers": [ { "trigger_id": ..., ... } ] }</c>, with the
/// records' own keys.
/// </summary>
public sealed record NarrativeSeed
{
    [JsonPropertyName("sections")] public IReadOnlyList<NarrativeSection> Sections { get; set; } = [];
    [JsonPropertyName("triggers")] public IReadOnlyList<NarrativeTrigger> Triggers { get; set; } = [];

    /// <summary>Reads and checks the file.</summary>
    /// <exception cref="InvalidDataException">The file cannot be read, is not such JSON, or its records are inconsistent; the message names the file and the problem.</exception>
    public static NarrativeSeed Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        NarrativeSeed? seed;
        try
        {
            // NarrativeJson refuses unknown keys, so a misspelt key ends here as a JsonException
            // rather than as a silently empty property.
            seed = JsonSerializer.Deserialize(File.ReadAllText(path), NarrativeJson.Default.NarrativeSeed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException($"The narrative file \"{path}\" cannot be read: {e.Message}", e);
        }

        // A file that holds only the JSON literal null parses without an exception, so it has to
        // be caught apart from the errors above.
        if (seed is null)
        {
            throw new InvalidDataException($"The narrative file \"{path}\" holds null; it needs an object with \"sections\" and \"triggers\".");
        }

        seed.Check(path);
        return seed;
    }

    /// <summary>Adds every record to <paramref name="store"/>.</summary>
    public void AddTo(NarrativeStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        foreach (var section in Sections)
        {
            store.Add(section);
        }

        foreach (var trigger in Triggers)
        {
            store.Add(trigger);
        }
    }

    private void Check(string path)
    {
        // Ids are unique per character, not across the file: "S1" of "a" and "S1" of "b" may stand
        // side by side. All sections are collected before the first trigger is checked.
        var sectionIds = new HashSet<(string, string)>();
        foreach (var section in Sections)
        {
            // A JSON array may hold null entries whatever the element type says, and a missing key
            // leaves the property at its empty default; both are refused here.
            if (section is null || string.IsNullOrEmpty(section.SectionId) || string.IsNullOrEmpty(section.CharacterId))
            {
                throw Invalid(path, "every section needs a \"section_id\" and a \"character_id\"");
            }

            if (!sectionIds.Add((section.CharacterId, section.SectionId)))
            {
                throw Invalid(path, $"the section \"{section.SectionId}\" of \"{section.CharacterId}\" is listed twice");
            }
        }

        var triggerNames = new HashSet<(string, string)>();
        foreach (var trigger in Triggers)
        {
            if (trigger is null || string.IsNullOrEmpty(trigger.TriggerId) || string.IsNullOrEmpty(trigger.TriggerName) || string.IsNullOrEmpty(trigger.CharacterId))
            {
                throw Invalid(path, "every trigger needs a \"trigger_id\", a \"trigger_name\" and a \"character_id\"");
            }

            // The name has to be unique because a trigger turn finds its trigger by name, and the
            // store's lookup returns the first match.
            if (!triggerNames.Add((trigger.CharacterId, trigger.TriggerName)))
            {
                throw Invalid(path, $"the trigger name \"{trigger.TriggerName}\" of \"{trigger.CharacterId}\" is listed twice");
            }

            // The destination must belong to the trigger's own character. An empty destination
            // fails too, as no empty id got into the set.
            if (!sectionIds.Contains((trigger.CharacterId, trigger.DestinationSection)))
            {
                throw Invalid(path, $"the trigger \"{trigger.TriggerName}\" leads to \"{trigger.DestinationSection}\", which is no section of \"{trigger.CharacterId}\"");
            }
        }
    }

    /// <summary>
    /// Returns the exception so that callers write the throw themselves; the full stop is added
    /// here, so a problem text comes without one.
    /// </summary>
    private static InvalidDataException Invalid(string path, string problem) =>
        new($"The narrative file \"{path}\" cannot be used: {problem}.");
}
