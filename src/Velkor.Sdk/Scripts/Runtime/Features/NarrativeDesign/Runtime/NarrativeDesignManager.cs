using Velkor.Engine;

namespace Velkor.Scripts.Features.NarrativeDesign.Runtime;

/// <summary>A character's narrative design: follows the section the service reports.</summary>
public sealed class NarrativeDesignManager : Behaviour
{
    /// <summary>The section the service reported last; empty before the first report.</summary>
    public string CurrentSectionID { get; private set; } = "";

    /// <summary>Main thread: the service reported <paramref name="sectionID"/> as the current section.</summary>
    public void UpdateCurrentSection(string sectionID) => CurrentSectionID = sectionID;
}
