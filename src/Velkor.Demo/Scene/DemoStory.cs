using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Physics;
using Velkor.Engine.Rendering;
using Velkor.Engine.UI;
using Velkor.Scripts.Features.NarrativeDesign.Runtime;
using Velkor.Scripts.UI.Utils;

namespace Velkor.Demo.Scene;

/// <summary>
/// Bram's story: his narrative design, whose section changes show in a notice at the top of the window, a rug in front
/// of him that sends his "visitor_on_the_rug" trigger when the player steps on it, and a HUD button that sends
/// "closing_time" through a trigger's event. The sections and triggers themselves come from the service (the local
/// service is seeded from <see cref="NarrativeFile"/>).
/// </summary>
internal static class DemoStory
{
    public const string CharacterName = "Bram";

    /// <summary>The story the embedded local service starts with, beside the program.</summary>
    public static string NarrativeFile => Path.Combine(AppContext.BaseDirectory, "Story", "demo-narrative.json");

    /// <summary>Bram's sections, each bound to the notice when it begins and ends.</summary>
    public static readonly string[] SectionIds = ["bram-welcome", "bram-reading", "bram-farewell"];

    /// <summary>Bram's trigger names, as the scene stores them for its trigger components.</summary>
    public static readonly string[] TriggerNames = ["visitor_on_the_rug", "closing_time", "visitor_returns"];

    /// <summary>A runner from just in front of the player's start, under Bram, to the bookshelf; narrow enough that the way to Ava or Cleo passes beside it.</summary>
    public static readonly Vector3 RugCenter = new(0f, 0.01f, 2.4f);
    public static readonly Vector3 RugSize = new(1.3f, 0.02f, 3.8f);

    public static DemoStoryNotice Build(World world, DemoCharacter bram, SceneObject hud)
    {
        var notice = DemoStoryNotice.Build(hud);
        // The scene set-up put the manager on Bram; its creation (and fetch) runs once the scene is built.
        var manager = bram.Object.GetComponent<NarrativeDesignManager>()
                      ?? throw new InvalidOperationException($"{CharacterName} has no narrative design manager to bind the story to.");
        manager.sectionChangeEventsDataList = SectionIds.Select(id => ShownIn(notice, id)).ToList();

        var rug = world.CreateObject("Reading Rug");
        rug.Transform.Position = RugCenter;
        // The look ray that picks the character to talk to must pass through the volume to reach Bram.
        rug.Layer = LayerMasks.IgnoreRaycastLayer;
        var renderer = rug.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMeshes.Box("rug", RugSize);
        renderer.Material.Color = DemoPalette.Rug;
        // Tall enough to hold the player's whole capsule, so that stepping on the rug counts as entering it.
        var volume = rug.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(RugSize.X, 2f, RugSize.Z);
        volume.Center = new Vector3(0f, 1f, 0f);
        Trigger(rug, bram, "visitor_on_the_rug");

        var closingTime = Trigger(world.CreateObject("Closing Time Trigger"), bram, "closing_time");
        var button = new Button();
        DemoPalette.Ui.Button("Closing Time Button", Place.At(new Vector2(0f, 1f), new Vector2(180f, -56f), new Vector2(200f, 36f)),
            $"{CharacterName}: closing time", button).Build(hud);
        button.OnClick.AddListener(closingTime.onTriggerEvent.Invoke);
        return notice;
    }

    private static NarrativeDesignTrigger Trigger(SceneObject holder, DemoCharacter bram, string triggerName)
    {
        var trigger = holder.AddComponent<NarrativeDesignTrigger>();
        trigger.velkorNPC = bram.Npc;
        trigger.availableTriggers = [.. TriggerNames];
        trigger.selectedTriggerIndex = Array.IndexOf(TriggerNames, triggerName);
        return trigger;
    }

    private static SectionChangeEventsData ShownIn(DemoStoryNotice notice, string sectionId)
    {
        var entry = new SectionChangeEventsData { id = sectionId };
        entry.onSectionStart!.AddListener(() => notice.Show($"Story: {entry.SectionName} begins."));
        entry.onSectionEnd!.AddListener(() => notice.Show($"Story: {entry.SectionName} is over."));
        return entry;
    }
}
