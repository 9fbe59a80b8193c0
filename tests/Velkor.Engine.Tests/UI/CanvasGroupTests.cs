/*
 * Checks the three effects of a CanvasGroup on the widgets below it: the alpha it multiplies in,
 * whether they are interactable, and whether they stop ray casts. Results are read where they take
 * effect, in draw colours, selection states and delivered clicks.
 */
using System.Numerics;
using Velkor.Engine.UI;

namespace Velkor.Engine.Tests.UI;

public class CanvasGroupTests
{
    /// <summary>
    /// NaN has its own case because ordinary clamping lets it through: its comparisons with 0 and 1
    /// are both false.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.0001f, 1f)]
    [InlineData(-0.0001f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Alpha_is_kept_within_zero_and_one_when_written(float written, float read)
    {
        var group = new UiScene().Canvas.AddComponent<CanvasGroup>();
        group.Alpha = written;
        Assert.Equal(read, group.Alpha);
    }

    [Fact]
    public void Alpha_multiplies_down_the_tree_into_what_is_drawn_including_rich_text_colours()
    {
        var scene = new UiScene();
        var panel = scene.Box("panel", 0, 0, 400, 400);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = scene.Box("inner", 0, 0, 200, 200, panel);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var label = scene.Box("label", 0, 0, 200, 50, inner).AddComponent<Label>();
        label.Color = new Color(1, 1, 1, 0.8f);
        label.Text = "<color=#FF000080>Ava</color>: hi";

        // The label's alpha of 0.8 times 0.5 for each of the two groups is 0.2.
        Assert.Equal(new Color(1, 1, 1, 0.2f), label.DrawColor);
        var runs = label.Lines.Single().Runs;
        // The tag's own alpha, hex 80 or about 0.5, replaces the label's 0.8, but the groups' 0.25
        // still applies.
        Assert.Equal(0.5f * 0.25f, label.RunColor(runs[0]).A, 3);
        Assert.Equal(0.2f, label.RunColor(runs[1]).A, 3);

        // A disabled group drops out of the product, leaving 0.8 times 0.5.
        inner.GetComponent<CanvasGroup>()!.Enabled = false;
        Assert.Equal(0.4f, label.DrawColor.A, 5);
    }

    [Fact]
    public void A_group_can_make_its_widgets_non_interactable_and_let_ray_casts_through()
    {
        var scene = new UiScene();
        var below = scene.Widget<Button>("below", 0, 0, 100, 100);
        var panel = scene.Box("panel", 0, 0, 100, 100);
        var group = panel.AddComponent<CanvasGroup>();
        var above = scene.Widget<Button>("above", 0, 0, 100, 100, panel);
        var clicks = new List<string>();
        below.OnClick.AddListener(() => clicks.Add("below"));
        above.OnClick.AddListener(() => clicks.Add("above"));

        // The group still blocks ray casts here, so this click is swallowed by the disabled button
        // and reaches neither listener. The single "below" at the end comes from the second click.
        group.Interactable = false;
        scene.Click(new Vector2(50, 50));
        Assert.Equal(SelectionState.Disabled, above.State);
        Assert.Equal(above.Colors.Disabled, above.TargetGraphic!.DrawColor);

        group.BlocksRaycasts = false;
        scene.Click(new Vector2(50, 50));

        Assert.Equal(["below"], clicks);
    }
}
