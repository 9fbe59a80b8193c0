/*
 * Checks the manager's decisions without a service: which groups it starts, who speaks first, how
 * it words a relay and what it refuses. GroupRoad supplies the pair Ava and Bram on a shared
 * scene, and its AddManager starts them; some tests build a manager themselves to control its
 * groups. A started group shows as a client child under the manager's object, a current speaker
 * and the conversation flag on both characters, so the tests read those.
 */
using Velkor.Engine.Application;
using Velkor.Engine.Logging;
using Velkor.Scripts;
using Velkor.Scripts.Features.NPC2NPC;

namespace Velkor.Sdk.Tests.Features.NPC2NPC;

/// <summary>Which groups start, who speaks first, and the prompt that carries a line to the other character.</summary>
[Collection(SdkCollection.Name)]
public sealed class ConversationManagerTests
{
    private const string Tail = "Definitely, reply to the message. Dont address speaker. Keep the reply short. Do not repeat the same message, or keep asking same question.";

    private readonly ConversationScene _road = new();

    [Fact]
    public void At_start_groups_with_a_missing_or_active_character_are_left_out_and_the_others_start()
    {
        var group = new GroupRoad(_road);
        var cleo = _road.AddCharacter("Cleo", "cleo", before: o => o.AddComponent<VelkorGroupNPCController>()).GetComponent<VelkorGroupNPCController>()!;
        var dara = _road.AddCharacter("Dara", "dara", before: o => o.AddComponent<VelkorGroupNPCController>()).GetComponent<VelkorGroupNPCController>()!;
        // Makes Cleo the active character before the manager starts, which is the reason her group
        // is passed over.
        _road.Selector.SetActiveVelkorNPC(cleo.VelkorNPC);
        var managerObject = _road.World.CreateObject("Conversations");
        // The manager is held inactive until its groups are filled in, so its start sees the
        // complete list.
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<NPC2NPCConversationManager>();
        // Dara is present and inactive but stands in both groups that are left out, so she must
        // end up in no conversation. The valid group comes last, showing that a skipped one does
        // not stop the rest.
        manager.npcGroups =
        [
            new NPCGroup { GroupNPC1 = cleo, GroupNPC2 = dara, topic = "active" },
            new NPCGroup { GroupNPC1 = dara, GroupNPC2 = null, topic = "missing" },
            new NPCGroup { GroupNPC1 = group.Ava, GroupNPC2 = group.Bram, topic = "started" },
        ];
        managerObject.SetActive(true);
        _road.Scene.Step();

        // One child means one started group, and its name is built from the two character IDs.
        Assert.Equal(["GRPCClient_ava_bram"], managerObject.Children.Select(child => child.Name));
        Assert.False(cleo.IsInConversationWithAnotherNPC || dara.IsInConversationWithAnotherNPC);
        Assert.True(group.Ava.IsInConversationWithAnotherNPC && group.Bram.IsInConversationWithAnotherNPC);
        Assert.NotNull(manager.npcGroups[2].CurrentSpeaker);
        Assert.Null(manager.npcGroups[0].CurrentSpeaker);
    }

    [Fact]
    public void A_group_with_a_missing_character_is_never_started_when_the_player_comes_near()
    {
        var group = new GroupRoad(_road);
        var manager = VelkorSceneSetup.AddConversationManager(_road.World, [new NPCGroup { GroupNPC1 = group.Ava, GroupNPC2 = null, topic = "missing" }]);
        _road.Scene.Step();

        // Asks directly for what the player's approach would ask for, and the incomplete group
        // must still gain no client and no conversation flag.
        manager.ResumeConversation(group.Ava);
        _road.Scene.Step();

        Assert.Empty(manager.SceneObject.Children);
        Assert.False(group.Ava.IsInConversationWithAnotherNPC);
    }

    [Fact]
    public void A_conversation_started_again_may_relay_even_when_a_turn_was_cut_off_in_its_send_window()
    {
        var group = new GroupRoad(_road);
        var manager = group.AddManager();
        // Puts Ava in the state of a turn that has not finished sending. If starting again did not
        // reset the flag, she could not relay in the new conversation.
        group.Ava.CanRelayMessage = false;
        manager.EndConversation(group.Ava);
        _road.Scene.Step();

        manager.InitializeNPCGroup(group.Group);

        Assert.True(group.Ava.CanRelayMessage && group.Bram.CanRelayMessage);
    }

    [Fact]
    public void A_second_manager_destroys_its_own_object_and_a_group_already_talking_is_not_started_twice()
    {
        var group = new GroupRoad(_road);
        var manager = group.AddManager();
        var second = _road.Scene.Add<NPC2NPCConversationManager>("Second");
        _road.Scene.Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(manager, NPC2NPCConversationManager.Instance);

        // The group is already talking since AddManager, so this second start must end in the
        // warning and leave a single live client.
        manager.InitializeNPCGroup(group.Group);
        Assert.Contains("Ava or Bram is already in a conversation.", _road.Scene.Lines(LogSeverity.Warning));
        Assert.Single(manager.SceneObject.Children, child => !child.IsDestroyed);
    }

    [Fact]
    public void The_first_speaker_is_the_first_character_on_an_even_draw_of_zero_to_nine()
    {
        // Twenty seeds, each on a fresh scene, cover both outcomes instead of trusting one draw.
        for (int seed = 0; seed < 20; seed++)
        {
            var group = new GroupRoad(new ConversationScene());
            group.AddManager(seed);

            // A second generator with the same seed repeats the manager's first draw. The upper
            // bound 10 is excluded, so the values are 0 to 9, and an even one such as 4 means Ava.
            int draw = new RandomRange(seed).Range(0, 10);
            Assert.Same(draw % 2 == 0 ? group.Ava : group.Bram, group.Group.CurrentSpeaker);
        }
    }

    [Fact]
    public void The_relay_prompt_is_one_of_its_two_texts_each_about_half_of_the_time()
    {
        var group = new GroupRoad(_road);
        var manager = group.AddManager();
        string changeTopic = "Ava said \"The boats are back.\" to you. Reply to it. Talk about something other than \"The boats are back.\" but related to the harbour. Gently change the conversation topic. " + Tail;
        // The doubled full stop is expected: the message ends with one and the prompt adds its
        // own.
        string stayOnIt = "Ava said \"The boats are back.\" to you. Reply to it. Talk about something related to The boats are back.. " + Tail;

        var prompts = Enumerable.Range(0, 200).Select(_ => manager.ProcessMessage(group.Ava, "the harbour", "The boats are back.")).ToList();

        Assert.All(prompts, prompt => Assert.Contains(prompt, new[] { changeTopic, stayOnIt }));
        // With even odds about 100 of the 200 prompts change the topic. A margin of 30 is over
        // four standard deviations (about 7 each), so chance alone will hardly fail the test.
        Assert.InRange(prompts.Count(prompt => prompt == changeTopic), 70, 130);
    }

    [Fact]
    public void Relaying_for_a_character_of_no_group_changes_nothing()
    {
        var group = new GroupRoad(_road);
        var manager = group.AddManager();
        // Cleo has the group component but is in none of the manager's groups, so both lookups
        // below fail.
        var stranger = _road.AddCharacter("Cleo", "cleo", before: o => o.AddComponent<VelkorGroupNPCController>()).GetComponent<VelkorGroupNPCController>()!;

        manager.RelayMessage("Hello", stranger, true);
        manager.SwitchSpeaker(stranger);

        // The text must not end up in the one group that exists.
        Assert.Equal("", group.Group.messageToRelay);
        Assert.Contains("Conversation not found for the sender.", _road.Scene.Lines(LogSeverity.Error));
        Assert.Contains(_road.Scene.AllLines, line => line.Contains("Failed to switch speaker. Current speaker not found in any group."));
    }
}
