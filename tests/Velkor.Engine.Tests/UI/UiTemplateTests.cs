/*
 * Checks that instantiating a view gives a copy that stands on its own: references between
 * components point inside the copy, settings carry over, and input reaches only the copy. The
 * template is switched off first, as a view kept for copying would be, and the copy is switched on
 * afterwards.
 */
using System.Numerics;
using Velkor.Engine.Logging;
using Velkor.Engine.UI;

namespace Velkor.Engine.Tests.UI;

public class UiTemplateTests
{
    [Fact]
    public void A_copied_view_works_on_its_own_widgets_and_keeps_the_templates_settings()
    {
        var scene = new UiScene();
        var template = scene.Box("view", 0, 0, 200, 200);
        template.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var button = scene.Widget<Button>("button", 0, 0, 100, 100, template);
        var dropdown = scene.Widget<Dropdown>("dropdown", 100, 0, 100, 100, template);
        dropdown.AddOptions(["a", "b"]);
        dropdown.SetValueWithoutNotify(1);
        // While inactive, the template takes no click and stays out of the enabled selectables,
        // though it fills the same place as the copy.
        template.SetActive(false);

        var copy = scene.World.Instantiate(template, scene.Canvas);
        copy.SetActive(true);
        var copiedButton = copy.FindChild("button")!.GetComponent<Button>()!;
        var copiedDropdown = copy.FindChild("dropdown")!.GetComponent<Dropdown>()!;
        int clicks = 0;
        copiedButton.OnClick.AddListener(() => clicks++);
        // An exception thrown here would only be logged by the event system, so the error check at
        // the end is what makes it fail the test.
        button.OnClick.AddListener(() => Assert.Fail("the template was clicked"));

        scene.Click(new Vector2(50, 50));

        Assert.Equal(1, clicks);
        // The target graphic must be the copy's own image; a reference left on the template would
        // tint the wrong widget.
        Assert.Same(copiedButton.GetComponent<Image>(), copiedButton.TargetGraphic);
        // The group's alpha of 0.5 was copied too and reaches the button below it.
        Assert.Equal(0.5f, copiedButton.TargetGraphic!.DrawColor.A);
        Assert.Equal(["a", "b"], copiedDropdown.Options);
        Assert.Equal(1, copiedDropdown.Value);
        Assert.Equal([copiedButton, copiedDropdown], scene.Events.EnabledSelectables);
        Assert.Empty(scene.Log.Messages(LogSeverity.Error));
    }
}
