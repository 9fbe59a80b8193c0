/*
 * Checks that the chat view's input field catches the pointer while the view is shown, and that
 * its empty backdrop does not. The same steps run for the normal demo and for the AR sample, where
 * the view is expected to stay hidden.
 */
using System.Numerics;
using Velkor.Demo.Startup;
using Velkor.Engine.UI;
using Velkor.Scripts.UI.Chat;

namespace Velkor.Demo.Tests.Scene;

/// <summary>Which parts of the screen count as UI: what the user can see and use, not backdrops or hidden views.</summary>
[Collection(DemoCollection.Name)]
public sealed class PointerOverUITests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_chat_view_takes_the_pointer_at_its_field_only_while_it_is_shown(bool arSample)
    {
        // The options differ per case, so the run is started inside the test and disposed when it
        // ends.
        await using var run = await DemoRun.StartAsync(new DemoOptions { ARSample = arSample });
        run.Step(2);
        var view = VelkorChatUIHandler.Instance!.GetCurrentUI()!.GetCanvasGroup()!;
        if (!arSample)
        {
            run.StepUntil(() => view.Alpha >= 1f, TimeSpan.FromSeconds(10), "the chat view to fade in for the character in view");
        }
        else
        {
            // There is no fade to wait for here, so 30 steps give the view time to appear if it
            // wrongly would.
            run.Step(30);
        }

        var ui = UISystem.Of(run.World);
        var field = view.SceneObject.GetComponentInChildren<InputField>()!.GetComponent<RectTransform>()!.ScreenRect;
        var backdrop = view.SceneObject.FindChild("Frame")!.GetComponent<RectTransform>()!.ScreenRect;

        // One expectation covers both cases: true in the normal demo, false in the AR sample.
        Assert.Equal(!arSample, ui.IsOverUI(field.Center));
        Assert.False(ui.IsOverUI(backdrop.Center), "The chat box's empty backdrop counts as UI.");
    }
}
