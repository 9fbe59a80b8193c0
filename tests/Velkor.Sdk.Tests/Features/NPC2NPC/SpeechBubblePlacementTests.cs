/*
 * Checks the bubble's final screen rectangle, first against the screen edges and then against a
 * card it has to avoid. The constructor gives each test its own world with a main camera and a
 * fixed screen size, which have to exist before a bubble is shown. Bubble then places a speaker
 * and hangs a copy of the template on it, and the tests read the panel's ScreenRect. Y grows
 * upwards in these rectangles.
 */
using System.Numerics;
using Velkor.Engine;
using Velkor.Engine.Rendering;
using Velkor.Engine.UI;
using Velkor.Scripts.Features.NPC2NPC;

namespace Velkor.Sdk.Tests.Features.NPC2NPC;

/// <summary>Where a speech bubble lands on a 1280 by 720 screen, seen by a camera at the origin looking along +z.</summary>
public sealed class SpeechBubblePlacementTests
{
    private static readonly Vector2 Screen = new(1280f, 720f);
    private static readonly Padding Insets = new(8f, 8f, 40f, 8f);

    private readonly World _world = new();

    public SpeechBubblePlacementTests()
    {
        var camera = _world.CreateObject("Camera");
        camera.Tag = Camera.MainTag;
        camera.AddComponent<Camera>().FieldOfView = 60f;
        UISystem.Of(_world).ScreenSize = Screen;
    }

    /// <summary>
    /// Taking 60 degrees as the vertical angle, the view at depth 4 reaches about 2.31 up and 4.11
    /// sideways. So x = 4 is just inside the right edge, x = -4.2 just outside the left one, and y
    /// = 5 far above the top.
    /// </summary>
    public static TheoryData<string, Vector3> Speakers => new()
    {
        { "in the middle", new Vector3(0f, 0.3f, 4f) },
        { "at the right edge", new Vector3(4f, 0f, 4f) },
        { "at the left edge", new Vector3(-4.2f, 0f, 4f) },
        { "high above the view", new Vector3(0f, 5f, 4f) },
    };

    [Theory]
    [MemberData(nameof(Speakers))]
    public void The_whole_bubble_stays_on_the_screen_below_the_top_band(string where, Vector3 head)
    {
        var bubble = Bubble(head);

        bubble.ShowSpeechBubble("A line long enough to need a second line in a bubble of this width.");

        var rect = bubble.speechBubblePanel!.ScreenRect;
        Assert.True(rect.X >= Insets.Left && rect.XMax <= Screen.X - Insets.Right, $"A speaker {where}: the bubble spans x {rect.X}..{rect.XMax}.");
        Assert.True(rect.Y >= Insets.Bottom && rect.YMax <= Screen.Y - Insets.Top, $"A speaker {where}: the bubble spans y {rect.Y}..{rect.YMax}.");
    }

    [Fact]
    public void A_bubble_under_a_shown_card_moves_below_it_and_comes_back_when_the_card_goes()
    {
        var panel = _world.CreateObject("Cards");
        panel.AddComponent<Canvas>();
        var cardObject = _world.CreateObject("Card", panel);
        var card = cardObject.AddComponent<RectTransform>();
        // With anchors and pivot at zero, the card's position is its lower left corner, so it can
        // be given in the coordinates of the bubble's rectangle.
        card.AnchorMin = card.AnchorMax = card.Pivot = Vector2.Zero;
        var bubble = Bubble(new Vector3(0f, 0.3f, 4f));
        bubble.keepClearOf = panel.GetComponent<RectTransform>();
        bubble.ShowSpeechBubble("Hello.");
        var free = bubble.speechBubblePanel!.ScreenRect;
        // The card starts 20 left of the bubble and is 40 wider, so it overhangs by 20 on both
        // sides. Its lower edge lies 10 above the bubble's, so the two overlap and the bubble has
        // to move down.
        card.AnchoredPosition = new Vector2(free.X - 20f, free.Y + 10f);
        card.SizeDelta = new Vector2(free.Width + 40f, 60f);

        _world.Step(0.02f);
        var moved = bubble.speechBubblePanel.ScreenRect;
        Assert.True(moved.YMax <= card.ScreenRect.Y, $"The bubble ({moved}) is still under the card ({card.ScreenRect}).");
        // Only the height may change; the bubble stays in line with its speaker.
        Assert.Equal(free.X, moved.X);

        cardObject.SetActive(false);
        _world.Step(0.02f);
        Assert.Equal(free, bubble.speechBubblePanel.ScreenRect);
    }

    private NPCSpeechBubble Bubble(Vector3 head)
    {
        var speaker = _world.CreateObject("Speaker");
        speaker.Transform.Position = head;
        var template = SpeechBubbleTemplate.Build(_world, 0f);
        // Set on the template before it is copied, because the bubble under test is the copy.
        template.screenInsets = Insets;
        var copy = _world.Instantiate(template.SceneObject, speaker);
        copy.SetActive(true);
        return copy.GetComponent<NPCSpeechBubble>()!;
    }
}
