using Velkor.Engine;
using Velkor.Scripts.Features.NPC2NPC;

namespace Velkor.Demo.Scene;

/// <summary>
/// The two characters in the north-east corner who talk with each other, with speech bubbles, while the player is
/// within <see cref="NearDistance"/> of them; the player's start counts as near.
/// </summary>
internal static class DemoConversation
{
    public const string FirstId = "dara";
    public const string SecondId = "emil";
    public const string Topic = "the old harbour and its boats";

    /// <summary>Scene units between a character and the main camera within which the player counts as near.</summary>
    public const float NearDistance = 6f;

    /// <summary>How high above a character's feet its bubble floats.</summary>
    public const float BubbleHeight = 2.05f;

    public static NPC2NPCConversationManager Build(World world, IReadOnlyList<DemoCharacter> characters)
    {
        var bubble = SpeechBubbleTemplate.Build(world, BubbleHeight);
        var pair = new[] { FirstId, SecondId }.Select(id => AddController(characters.Single(c => c.Profile.Id == id), bubble)).ToArray();
        var manager = world.CreateObject("Group Conversations").AddComponent<NPC2NPCConversationManager>();
        manager.npcGroups = [new NPCGroup { GroupNPC1 = pair[0], GroupNPC2 = pair[1], topic = Topic }];
        return manager;
    }

    /// <summary>The player is the main camera (no player transform is set), which stands clear of the room's origin.</summary>
    private static VelkorGroupNPCController AddController(DemoCharacter character, NPCSpeechBubble bubble)
    {
        var controller = character.Object.AddComponent<VelkorGroupNPCController>();
        controller.conversationDistanceThreshold = NearDistance;
        controller.speechBubblePrefab = bubble;
        return controller;
    }
}
