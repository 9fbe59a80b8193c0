namespace Velkor.LocalService.Narrative;

/// <summary>The sections and triggers the narrative endpoints answer from; thread-safe, filled by tests or by create calls.</summary>
public sealed class NarrativeStore
{
    private readonly object _gate = new();
    private readonly List<NarrativeSection> _sections = new();
    private readonly List<NarrativeTrigger> _triggers = new();

    public void Add(NarrativeSection section)
    {
        lock (_gate)
        {
            _sections.Add(section);
        }
    }

    public void Add(NarrativeTrigger trigger)
    {
        lock (_gate)
        {
            _triggers.Add(trigger);
        }
    }

    public IReadOnlyList<NarrativeSection> SectionsOf(string characterId)
    {
        lock (_gate)
        {
            return _sections.Where(section => section.CharacterId == characterId).ToArray();
        }
    }

    public IReadOnlyList<NarrativeTrigger> TriggersOf(string characterId)
    {
        lock (_gate)
        {
            return _triggers.Where(trigger => trigger.CharacterId == characterId).ToArray();
        }
    }

    public NarrativeSection? FindSection(string characterId, string sectionId) =>
        SectionsOf(characterId).FirstOrDefault(section => section.SectionId == sectionId);

    public NarrativeTrigger? FindTrigger(string characterId, string triggerId) =>
        TriggersOf(characterId).FirstOrDefault(trigger => trigger.TriggerId == triggerId);

    /// <summary>The trigger a trigger turn names; names are matched exactly, as the client sends the stored name.</summary>
    public NarrativeTrigger? FindTriggerByName(string characterId, string triggerName) =>
        TriggersOf(characterId).FirstOrDefault(trigger => trigger.TriggerName == triggerName);
}
