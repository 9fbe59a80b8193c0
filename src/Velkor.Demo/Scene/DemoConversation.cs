using Velkor.Engine;
using Velkor.Engine.UI;
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts;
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

    /// <summary>Whether the character with this id takes part (its group controller is then added with it).</summary>
    public static bool Includes(string characterId) => characterId is FirstId or SecondId;

    /// <summary>Sets up the pair's group controllers and adds the conversation manager (inside the scene build).</summary>
    public static NPC2NPCConversationManager Build(World world, IReadOnlyList<DemoCharacter> characters)
    {
        var bubble = SpeechBubbleTemplate.Build(world, BubbleHeight);
        // Below the key hints at the top, and out from under the notice cards.
        bubble.screenInsets = new Padding(8f, 8f, DemoHud.KeyHintsHeight, 8f);
        bubble.keepClearOf = world.FindFirst<UINotificationController>()?.GetComponent<RectTransform>();
        var pair = new[] { FirstId, SecondId }.Select(id => Configure(characters.Single(c => c.Profile.Id == id), bubble)).ToArray();
        return VelkorSceneSetup.AddConversationManager(world, [new NPCGroup { GroupNPC1 = pair[0], GroupNPC2 = pair[1], topic = Topic }]);
    }

    /// <summary>The player is the main camera (no player transform is set), which stands clear of the room's origin.</summary>
    private static VelkorGroupNPCController Configure(DemoCharacter character, NPCSpeechBubble bubble)
    {
        var controller = character.Object.GetComponent<VelkorGroupNPCController>() ?? throw new InvalidOperationException(
            $"{character.Profile.Name} was built without its group controller.");
        controller.conversationDistanceThreshold = NearDistance;
        controller.speechBubblePrefab = bubble;
        return controller;
    }
}
