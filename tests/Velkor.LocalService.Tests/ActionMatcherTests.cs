using Service;
using Velkor.LocalService.Turns;

namespace Velkor.LocalService.Tests;

public sealed class ActionMatcherTests
{
    private static readonly ActionConfig Config = new()
    {
        Actions = { "Move To", "Jump", "Go (fast)", "a.c" },
        Objects = { new ActionConfig.Types.Object { Name = "Table" } },
        Characters = { new ActionConfig.Types.Character { Name = "Bob" } },
    };

    [Theory]
    [InlineData("JUMP!", "Jump")]
    [InlineData("move to bob, then jump onto the table", "Move To Bob, Jump Table")]
    [InlineData("jumping is fun", null)]
    [InlineData("go (fast) to the table", "Go (fast) Table")]
    [InlineData("abc", null)]
    [InlineData("tell me a story", null)]
    public void Finds_the_named_actions_as_whole_words_with_the_target_that_follows(string text, string? expected) =>
        Assert.Equal(expected, ActionMatcher.Match(text, Config));

    [Fact]
    public void A_character_without_actions_is_asked_for_none() =>
        Assert.Null(ActionMatcher.Match("jump", new ActionConfig()));
}
