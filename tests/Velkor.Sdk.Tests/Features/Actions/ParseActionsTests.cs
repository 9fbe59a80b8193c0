/*
 * Checks how the handler turns a string of action phrases into queued actions, and what it reports
 * about the actions and targets it knows. Most tests build a fresh scene, call ParseActions
 * directly and compare the queue as text through Describe; no frame is stepped in between, so
 * nothing has been taken off the queue yet. The threading test instead goes through
 * AddActionResponse and the frame loop, and counts the recorded end events.
 */
using Velkor.Engine.Logging;
using Velkor.Scripts.Features.Actions;

namespace Velkor.Sdk.Tests.Features.Actions;

/// <summary>
/// Test classes that name the same xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(SdkCollection.Name)]
public sealed class ParseActionsTests
{
    /// <summary>
    /// The cases fix the edges of the matching. Phrases are separated by a comma and a space, so
    /// "Jump,Dance" yields nothing, while empty and unknown pieces are dropped. Case and outer
    /// blanks do not matter, but a double space inside a verb breaks the match. The verb may carry
    /// a small final s ("Jumps"), a target may not: "Pick Up Apples" keeps the verb and loses the
    /// target.
    /// </summary>
    [Theory]
    [InlineData("Jumps", "Jump -")]
    [InlineData("move to table", "MoveTo Table")]
    [InlineData("Moves To Apple", "MoveTo Apple")]
    [InlineData("  Drop Apple \n", "Drop Apple")]
    [InlineData("Pick Up Balls", "PickUp -")]
    [InlineData("Pick Up Apples", "PickUp -")]
    [InlineData("JUMPS", "")]
    [InlineData("Move To Table, Jump", "MoveTo Table | Jump -")]
    [InlineData("Jump,Dance", "")]
    [InlineData("Dances", "None - Dance")]
    [InlineData("Pick Up Shared", "PickUp Shared Character")]
    [InlineData("Drop Twin", "Drop Second Twin")]
    [InlineData("Move To Bob", "MoveTo Bob")]
    [InlineData("Jump Nowhere", "Jump -")]
    [InlineData(", Jump, , Fly Away,", "Jump -")]
    [InlineData("Move  To Table", "")]
    [InlineData("", "")]
    public void Phrases_become_actions_with_their_targets(string actionString, string expected)
    {
        var scene = new ActionsScene();

        scene.Handler.ParseActions(actionString);

        Assert.Equal(expected, Describe(scene.Handler));
    }

    [Fact]
    public void Every_split_point_of_a_phrase_is_tried_and_the_first_method_of_a_name_wins()
    {
        // The last two methods differ only in case. Were the later one to win, the second action
        // would read "Crouch Table".
        var scene = new ActionsScene(handler => handler.actionMethods =
        [
            new("Move", "Walking", ActionChoice.None),
            new("Move To", null, ActionChoice.MoveTo),
            new("move to", null, ActionChoice.Crouch),
        ]);

        scene.Handler.ParseActions("Move To Table");

        // "Move" with the target text "To Table" finds no target; "Move To" finds the table.
        Assert.Equal("None - Walking | MoveTo Table", Describe(scene.Handler));
    }

    [Fact]
    public void A_verb_without_a_target_is_warned_about_and_a_found_one_is_named()
    {
        var scene = new ActionsScene();

        scene.Handler.ParseActions("Jumps, Move To Table");

        // The verb is logged in lower case and without its final s, so "Jumps" shows up as "jump".
        // The found target keeps the spelling of its interactables entry, "Table".
        Assert.Contains(scene.Scene.Lines(LogSeverity.Warning), line => line.Contains("No matching target found for action: jump"));
        Assert.Contains(scene.Scene.AllLines, line => line.Contains("Active Target: table"));
        Assert.Contains(scene.Scene.AllLines, line => line.Contains("Found matching target: Table for action: move to"));
    }

    [Fact]
    public void Without_interactables_nothing_is_a_target_and_the_configuration_lists_only_the_actions()
    {
        // This plain conversation scene has no interactables component, which the handler reports
        // as an error. The phrase is still queued, only without a target, and the five default
        // actions stay in the configuration.
        var road = new ConversationScene();
        var npc = road.AddCharacter("Ava", "ava", before: character => character.AddComponent<VelkorActionsHandler>());
        var handler = npc.GetComponent<VelkorActionsHandler>()!;

        handler.ParseActions("Move To Table");

        Assert.Equal("MoveTo -", Describe(handler));
        Assert.Contains(road.Scene.Lines(LogSeverity.Error),
            line => line.Contains("Velkor Action Settings missing. Please create a game object that handles actions."));
        Assert.Empty(handler.ActionConfig.Characters);
        Assert.Empty(handler.ActionConfig.Objects);
        Assert.Equal(5, handler.ActionConfig.Actions.Count);
    }

    [Fact]
    public void The_configuration_lists_actions_characters_and_objects_in_order_and_reaches_the_character()
    {
        var scene = new ActionsScene();
        var config = scene.Handler.ActionConfig;

        // Order is part of the check, and both Twin entries are listed: names are not merged here,
        // although a lookup by name settles on one of them.
        Assert.Equal(["Move To", "Pick Up", "Dance", "Drop", "Jump"], config.Actions);
        Assert.Equal(["Bob", "Shared"], config.Characters.Select(c => c.Name));
        Assert.Equal("A neighbour.", config.Characters[0].Bio);
        Assert.Equal(["Table", "Apple", "Shared", "Twin", "Twin"], config.Objects.Select(o => o.Name));
        Assert.Equal("A red apple.", config.Objects[1].Description);
        Assert.Equal("multistep", config.Classification);
        Assert.Equal(0, config.ContextLevel);

        // The character takes the same object a second after it is created, so later changes reach its turns.
        Assert.Null(scene.Npc.ActionConfig);
        // At 60 frames a second, 70 frames are about 1.17 seconds, just past the one-second delay.
        // Assert.Same demands the same instance, because an equal copy would miss later changes.
        scene.Scene.Step(70);
        Assert.Same(config, scene.Npc.ActionConfig);
    }

    [Fact]
    public void Action_strings_from_many_threads_are_each_parsed_once()
    {
        var scene = new ActionsScene();
        const int Threads = 4, PerThread = 25;
        // ToList creates the threads once. Left as a lazy query, every pass over writers would
        // make new threads, and the ones waited for would not be the ones started.
        var writers = Enumerable.Range(0, Threads).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < PerThread; i++)
            {
                scene.Handler.AddActionResponse("Jump");
            }
        })).ToList();

        writers.ForEach(writer => writer.Start());
        // Frames run while the writers are still adding, so taking strings out overlaps with
        // putting them in.
        while (writers.Any(writer => writer.IsAlive))
        {
            scene.Scene.Step();
        }

        writers.ForEach(writer => Assert.True(writer.Join(TimeSpan.FromSeconds(10))));
        // Both lists have to be empty: a string that has arrived but is not parsed yet is in the
        // first one only, and the queue alone would look finished too early.
        scene.Scene.StepUntil(() => scene.Handler.actionResponseList.Count == 0 && scene.Handler.PendingActions.Count == 0);

        // 4 x 25 = 100 end events. A lost string gives fewer and one parsed twice gives more.
        Assert.Equal(Threads * PerThread, scene.Events.Count(e => e == "ended Jump Ava"));
    }

    /// <summary>
    /// Writes each action as verb, target and, if it has one, animation, in queue order. A missing
    /// target becomes "-", so "Dances" reads "None - Dance" and two actions read "MoveTo Table |
    /// Jump -".
    /// </summary>
    private static string Describe(VelkorActionsHandler handler) => string.Join(" | ",
        handler.PendingActions.Select(action =>
            $"{action.Verb} {action.Target?.Name ?? "-"}{(action.Animation is null ? "" : " " + action.Animation)}"));
}
