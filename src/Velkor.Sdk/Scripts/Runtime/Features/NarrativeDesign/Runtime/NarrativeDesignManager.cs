using System.Text.Json;
using System.Text.Json.Nodes;
using Velkor.Engine;
using Velkor.Scripts.Features.NarrativeDesign.Models;
using Velkor.Scripts.LoggerSystem;
using Velkor.Scripts.Utils;

namespace Velkor.Scripts.Features.NarrativeDesign.Runtime;

/// <summary>
/// A character's narrative design: fetches its sections and triggers once at creation and merges them into the lists
/// kept with the scene, then follows the section the service reports, raising the end event of the section left and
/// the start event of the one entered. Everything here runs on the main thread.
/// </summary>
[RequiresComponent(typeof(VelkorNPC))]
public sealed class NarrativeDesignManager : Behaviour
{
    private static readonly JsonSerializerOptions RecordJson = new() { IncludeFields = true };

    public List<SectionChangeEventsData> sectionChangeEventsDataList = [];

    [ReadOnly]
    public List<SectionData> sectionDataList = [];

    [ReadOnly]
    public List<TriggerData> triggerDataList = [];

    private VelkorNPC? _velkorNpc;
    private string _currentSectionID = "";
    private NarrativeDesignAPI? _narrativeDesignAPI;

    /// <summary>The manager's REST client, made on first use.</summary>
    /// <exception cref="InvalidOperationException">No REST host is configured.</exception>
    public NarrativeDesignAPI NarrativeDesignAPI => _narrativeDesignAPI ??= new NarrativeDesignAPI();

    /// <summary>The character on the same object, looked up on first use.</summary>
    public VelkorNPC? VelkorNpc => _velkorNpc.IsAlive() ? _velkorNpc : _velkorNpc = GetComponent<VelkorNPC>();

    public string? CharacterID => VelkorNpc?.characterID;

    /// <summary>Gives the manager its client before creation (tests that need a short time-out).</summary>
    internal void UseNarrativeDesignAPI(NarrativeDesignAPI api) => _narrativeDesignAPI = api;

    /// <summary>The section the story is in; empty until the first reported section.</summary>
    internal string CurrentSectionID => _currentSectionID;

    /// <summary>The service reported <paramref name="sectionID"/>: leave the current section (if another) and enter this one.</summary>
    public void UpdateCurrentSection(string sectionID)
    {
        if (_currentSectionID.Length > 0)
        {
            if (string.Equals(_currentSectionID, sectionID, StringComparison.Ordinal))
            {
                return;
            }

            InvokeSectionEvent(_currentSectionID, false);
        }

        _currentSectionID = sectionID;
        InvokeSectionEvent(sectionID, true);
    }

    /// <summary>Raises the start (or end) event of the first entry for <paramref name="id"/>.</summary>
    public void InvokeSectionEvent(string id, bool isStarting)
    {
        var entry = sectionChangeEventsDataList.FirstOrDefault(candidate => string.Equals(candidate.id, id, StringComparison.Ordinal));
        if (entry is null)
        {
            Logger.Info("No Section Change Events have been created for sectionID: {0}", Logger.LogCategory.Actions, id);
            return;
        }

        (isStarting ? entry.onSectionStart : entry.onSectionEnd)?.Invoke();
    }

    /// <summary>Fetches the character's sections and merges them into <see cref="sectionDataList"/>.</summary>
    public async Task UpdateSectionListAsync() => UpdateSectionDataList(await GetSectionListFromServerAsync());

    /// <summary>Fetches the character's trigger list into <see cref="triggerDataList"/>.</summary>
    public Task UpdateTriggerListAsync() => ListTriggersAsync(CharacterID);

    /// <summary>The character's sections as the service lists them.</summary>
    public async Task<List<SectionData>> GetSectionListFromServerAsync()
    {
        try
        {
            var reply = await NarrativeDesignAPI.ListSectionsAsync(CharacterID);
            return ParseList<SectionData>(Parse(reply, "sections")) ?? [];
        }
        catch (Exception e)
        {
            Logger.Error("Please setup API Key properly. FormatException occurred: {0}", Logger.LogCategory.Character, e.Message);
            throw;
        }
    }

    /// <summary>Fetches the trigger list of <paramref name="characterId"/> and puts it in place of <see cref="triggerDataList"/>.</summary>
    public async Task ListTriggersAsync(string? characterId)
    {
        var reply = Parse(await NarrativeDesignAPI.GetTriggerListAsync(characterId), "triggers");
        List<TriggerData>? triggers;
        try
        {
            triggers = ParseList<TriggerData>(reply);
        }
        catch (JsonException e)
        {
            World.Log.Error("Format Exception occurred: " + e.Message);
            throw;
        }

        triggerDataList = triggers?.OfType<TriggerData>().ToList() ?? [];
    }

    /// <summary>
    /// Merges the service's sections by id: a stored section that is listed takes its name and objective and keeps its
    /// place, new ids are appended in the service's order, and stored ids no longer listed stay. Then initialises the
    /// event entries.
    /// </summary>
    /// <exception cref="FormatException">A listed section has no id, or two share one; nothing has changed then.</exception>
    public void UpdateSectionDataList(List<SectionData> updatedSectionList)
    {
        ArgumentNullException.ThrowIfNull(updatedSectionList);
        var listed = new Dictionary<string, SectionData>(StringComparer.Ordinal);
        foreach (var section in updatedSectionList)
        {
            if (section?.sectionId is not { } sectionId)
            {
                throw new FormatException("The service listed a narrative section without a \"section_id\"; the stored sections are kept as they are.");
            }

            if (!listed.TryAdd(sectionId, section))
            {
                throw new FormatException($"The service listed the narrative section \"{sectionId}\" twice; the stored sections are kept as they are.");
            }
        }

        foreach (var stored in sectionDataList)
        {
            if (stored.sectionId is { } storedId && listed.Remove(storedId, out var update))
            {
                stored.sectionName = update.sectionName;
                stored.objective = update.objective;
            }
        }

        sectionDataList.AddRange(updatedSectionList.Where(section => listed.ContainsKey(section.sectionId!)));
        OnSectionEventListChange();
    }

    /// <summary>Initialises every event entry with this manager (for a scene editor's list-change notice).</summary>
    public void OnSectionEventListChange()
    {
        foreach (var entry in sectionChangeEventsDataList)
        {
            entry.Initialize(this);
        }
    }

    protected override void OnCreate()
    {
        _velkorNpc = GetComponent<VelkorNPC>();
        if (VelkorServiceSettings.Current.RestHost is null)
        {
            World.Log.Error($"{SceneObject.Name}: the narrative design is not fetched because no REST host is configured " +
                            $"(set {VelkorServiceSettings.RestHostVariable} or pass {VelkorServiceSettings.RestHostOption}); " +
                            "the stored sections and triggers are used.");
            return;
        }

        World.RunUnawaited(FetchNarrativeDesignAsync, $"Fetching the narrative design of {SceneObject.Name}");
    }

    protected override void OnDestroy() => _narrativeDesignAPI?.Dispose();

    private async Task FetchNarrativeDesignAsync()
    {
        // Both requests are in flight together; each failure is logged once both have finished.
        var sections = UpdateSectionListAsync();
        var triggers = UpdateTriggerListAsync();
        var failures = new List<Exception>();
        foreach (var fetch in new[] { sections, triggers })
        {
            try
            {
                await fetch;
            }
            catch (Exception e)
            {
                failures.Add(e);
            }
        }

        if (!IsDestroyed)
        {
            failures.ForEach(e => World.Log.Exception(e, $"Fetching the narrative design of {SceneObject.Name} failed; its stored lists are kept"));
        }
    }

    /// <summary>The reply as JSON; a failed request (no reply) or text that is not JSON cannot be read.</summary>
    private static JsonNode? Parse(string? reply, string what) =>
        reply is null
            ? throw new FormatException($"The narrative service gave no list of {what} (the failed request is logged above).")
            : JsonNode.Parse(reply);

    private static List<T>? ParseList<T>(JsonNode? reply) => reply.Deserialize<List<T>>(RecordJson);
}
