/*
 * Builds the shared scene for the group conversation tests and gives access to its parts. The
 * constructor places the player and both characters, and AddManager must run before Manager, Group
 * or Client is used, since the last two read through the manager. AddManager also steps the scene
 * once so that the manager has started when it returns.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Scripts;
using Velkor.Scripts.Features.LipSync;
using Velkor.Scripts.Features.NPC2NPC;

namespace Velkor.Sdk.Tests.Features.NPC2NPC;

/// <summary>
/// A conversation scene with a player and two group characters, Ava and Bram, two metres apart; the conversation manager
/// with their group is added by <see cref="AddManager"/>.
/// </summary>
internal sealed class GroupRoad
{
    public const string Topic = "the harbour";

    public static readonly Vector3 Near = new(0f, 0f, -1f);
    /// <summary>
    /// With the default threshold of 5, Near is inside and Away outside: Ava stands at (1, 0, 2),
    /// about 3.2 from Near and 22 from Away, and Bram mirrors her.
    /// </summary>
    public static readonly Vector3 Away = new(0f, 0f, -20f);

    public GroupRoad(ConversationScene road, float threshold = 5f, bool lipSync = false, bool bubbles = true)
    {
        Road = road;
        Player = road.World.CreateObject("Player").Transform;
        Player.Position = Vector3.Zero;
        var template = bubbles ? SpeechBubbleTemplate.Build(road.World, 2.2f) : null;
        Ava = AddCharacter("Ava", "ava", new Vector3(1f, 0f, 2f), threshold, lipSync, template);
        Bram = AddCharacter("Bram", "bram", new Vector3(-1f, 0f, 2f), threshold, lipSync, template);
    }

    public ConversationScene Road { get; }

    public Transform Player { get; }

    public VelkorGroupNPCController Ava { get; }

    public VelkorGroupNPCController Bram { get; }

    public NPC2NPCConversationManager Manager { get; private set; } = null!;

    public NPCGroup Group => Manager.npcGroups[0];

    /// <summary>
    /// Searched anew at each access by a name that joins the two character ids. Destroyed children
    /// are skipped, so the result is null once the client's object is gone.
    /// </summary>
    public NPC2NPCGRPCClient? Client => Manager.SceneObject.Children
        .FirstOrDefault(child => child.Name == "GRPCClient_ava_bram" && !child.IsDestroyed)?.GetComponent<NPC2NPCGRPCClient>();

    public VelkorGroupNPCController Other(VelkorGroupNPCController controller) => controller == Ava ? Bram : Ava;

    /// <summary>The manager with one group of Ava and Bram, started in the next frame.</summary>
    public NPC2NPCConversationManager AddManager(int seed = 1)
    {
        // Seeded before the manager is added, so that random draws made while it starts are
        // repeatable too.
        Road.World.Services.Random = new Velkor.Engine.Application.RandomRange(seed);
        Manager = VelkorSceneSetup.AddConversationManager(Road.World, [new NPCGroup { GroupNPC1 = Ava, GroupNPC2 = Bram, topic = Topic }]);
        Road.Scene.Step();
        return Manager;
    }

    private VelkorGroupNPCController AddCharacter(string name, string id, Vector3 position, float threshold, bool lipSync,
        NPCSpeechBubble? template)
    {
        // Assigned inside the callback below, so AddCharacter has to run that callback before it
        // returns.
        VelkorGroupNPCController controller = null!;
        Road.AddCharacter(name, id, before: sceneObject =>
        {
            sceneObject.Transform.Position = position;
            if (lipSync)
            {
                sceneObject.AddComponent<VelkorLipSync>();
            }

            controller = sceneObject.AddComponent<VelkorGroupNPCController>();
            controller.playerTransform = Player;
            controller.conversationDistanceThreshold = threshold;
            controller.speechBubblePrefab = template;
        });
        return controller;
    }
}
