using Velkor.Engine.UI;

namespace Velkor.Scripts.Features.NarrativeDesign.Runtime;

/// <summary>A designer entry that binds one narrative section id to the events raised when the story enters and leaves it.</summary>
public sealed class SectionChangeEventsData
{
    public const string UnknownSectionName = "Unknown Section";

    /// <summary>The section id (the service's "section_id") this entry reacts to.</summary>
    public string id = "";

    public UIEvent? onSectionStart = new();

    public UIEvent? onSectionEnd = new();

    private NarrativeDesignManager? _manager;

    /// <summary>Empty before <see cref="Initialize"/>; then the listed name of <see cref="id"/>, or "Unknown Section".</summary>
    public string SectionName =>
        _manager is null
            ? ""
            : _manager.sectionDataList.FirstOrDefault(section => string.Equals(section.sectionId, id, StringComparison.Ordinal))?.sectionName
              ?? UnknownSectionName;

    /// <summary>Binds the entry to its manager and makes sure each event has exactly one log listener.</summary>
    public void Initialize(NarrativeDesignManager manager)
    {
        _manager = manager;
        onSectionStart ??= new UIEvent();
        onSectionEnd ??= new UIEvent();
        onSectionStart.RemoveListener(LogSectionStart);
        onSectionStart.AddListener(LogSectionStart);
        onSectionEnd.RemoveListener(LogSectionEnd);
        onSectionEnd.AddListener(LogSectionEnd);
    }

    public void LogSectionStart() => _manager?.World.Log.Info("Section " + SectionName + " started");

    public void LogSectionEnd() => _manager?.World.Log.Info("Section " + SectionName + " ended");
}
