/*
 * Checks how a player's sentence is turned into the actions a character can perform. The matcher
 * takes the text and the character's config and returns the actions with their targets, joined by
 * commas in the order spoken, or null when nothing is asked for. Names come back in the config's
 * spelling, whatever the case of the text.
 */
using Service;
using Velkor.LocalService.Turns;

namespace Velkor.LocalService.Tests;

public sealed class ActionMatcherTests
{
    /// <summary>
    /// "Go (fast)" and "a.c" contain characters with a meaning in regular expressions. They must be
    /// matched literally, so "abc" must not count as "a.c".
    /// </summary>
    private static readonly ActionConfig Config = new()
    {
        Actions = { "Move To", "Jump", "Go (fast)", "a.c" },
        Objects = { new ActionConfig.Types.Object { Name = "Table" } },
        Characters = { new ActionConfig.Types.Character { Name = "Bob" } },
    };

    // The list a character has by default, and a web action.
    private static readonly ActionConfig Everyday = new()
    {
        Actions = { "Move To", "Pick Up", "Dance", "Drop", "Jump", "Open Web Page" },
        Objects = { new ActionConfig.Types.Object { Name = "Table" }, new ActionConfig.Types.Object { Name = "Apple" } },
        Characters = { new ActionConfig.Types.Character { Name = "Bob" }, new ActionConfig.Types.Character { Name = "Player" } },
        CurrentAttentionObject = "Apple",
    };

    /// <summary>
    /// Each action takes the target named after it, so "bob" goes with the move and "table" with
    /// the jump. "jumping" is no match, as only whole words count.
    /// </summary>
    [Theory]
    [InlineData("JUMP!", "Jump")]
    [InlineData("move to bob, then jump onto the table", "Move To Bob, Jump Table")]
    [InlineData("jumping is fun", null)]
    [InlineData("go (fast) to the table", "Go (fast) Table")]
    [InlineData("abc", null)]
    [InlineData("tell me a story", null)]
    public void Finds_the_named_actions_as_whole_words_with_the_target_that_follows(string text, string? expected) =>
        Assert.Equal(expected, ActionMatcher.Match(text, Config));

    /// <summary>
    /// Other wordings lead to the listed action: "go to" and "walk over to" mean Move To, and
    /// "grab" means Pick Up. "come here" names no target and gets Player. A plain "jump" gets no
    /// target, even though an attention object is set, and an object mentioned without an action
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData("jump", "Jump")]
    [InlineData("Can you dance?", "Dance")]
    [InlineData("go to the table", "Move To Table")]
    [InlineData("Walk over to Bob please", "Move To Bob")]
    [InlineData("come here", "Move To Player")]
    [InlineData("pick up the apple", "Pick Up Apple")]
    [InlineData("grab the apple and then drop it", "Pick Up Apple, Drop Apple")]
    [InlineData("drop the apple", "Drop Apple")]
    [InlineData("go to the table, pick up the apple and jump", "Move To Table, Pick Up Apple, Jump")]
    [InlineData("open the web page", "Open Web Page")]
    [InlineData("tell me about the table", null)]
    public void Everyday_phrases_ask_for_the_characters_actions(string text, string? expected) =>
        Assert.Equal(expected, ActionMatcher.Match(text, Everyday));

    [Fact]
    public void A_phrase_for_an_action_the_character_lacks_asks_for_nothing()
    {
        // Neither moving nor picking up is listed, so both phrases are ignored instead of being
        // turned into Jump.
        var config = new ActionConfig { Actions = { "Jump" }, Characters = { new ActionConfig.Types.Character { Name = "Bob" } } };

        Assert.Null(ActionMatcher.Match("come here and pick up the apple", config));
    }

    [Fact]
    public void It_names_the_attention_object_only_when_the_scene_lists_it()
    {
        // The clone keeps the change away from the static config that the other tests share.
        var config = Everyday.Clone();
        config.CurrentAttentionObject = "None";

        // "None" is not among the objects, so "it" stays unresolved and the action comes back
        // without a target.
        Assert.Equal("Drop", ActionMatcher.Match("drop it", config));
        Assert.Equal("Drop Apple", ActionMatcher.Match("drop it", Everyday));
    }

    /// <summary>
    /// An empty action list gives null, not an empty string.
    /// </summary>
    [Fact]
    public void A_character_without_actions_is_asked_for_none() =>
        Assert.Null(ActionMatcher.Match("jump", new ActionConfig()));
}
