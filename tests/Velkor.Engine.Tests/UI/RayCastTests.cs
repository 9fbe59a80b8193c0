/*
 * Builds small widget trees and checks which graphics lie under a screen point and in what order.
 * One route calls RayCast directly; the other sets the scripted pointer, steps the world and asks
 * the event system whether the pointer is over UI. Points are in pixels with y growing upwards
 * from the bottom-left corner of the 800 x 600 screen.
 */
using System.Numerics;
using Velkor.Engine.UI;

namespace Velkor.Engine.Tests.UI;

public sealed class RayCastTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each starts with a fresh scene and an
    /// empty log.
    /// </summary>
    private readonly UiScene _scene = new();

    // A widget that throws inside the event system only logs; no test may pass on that.
    public void Dispose() => Assert.Empty(_scene.Log.Messages(Velkor.Engine.Logging.LogSeverity.Error));

    [Fact]
    public void Ray_cast_lists_hits_front_first_by_canvas_order_then_hierarchy()
    {
        // Parent, child and a later sibling overlap at (10, 10). The sibling covers the other two
        // but must not show up, because it is no ray-cast target.
        var back = _scene.Box("back", 0, 0, 100, 100).AddComponent<Image>();
        var front = _scene.Box("front", 0, 0, 50, 50, back.SceneObject).AddComponent<Image>();
        _scene.Box("not a target", 0, 0, 100, 100).AddComponent<Image>().RaycastTarget = false;
        var overlay = _scene.World.CreateObject("overlay");
        // This canvas is a root of its own, so its sort order ranks it against the scene's canvas;
        // 5 puts its content in front.
        overlay.AddComponent<Canvas>().SortOrder = 5;
        var top = _scene.Box("top", 0, 0, 20, 20, overlay).AddComponent<Image>();

        // At (10, 10) three targets overlap. At (80, 80) only the 100 px box is left, as the
        // others end at 50 and 20.
        Assert.Equal([top, front, back], _scene.UI.RayCast(new Vector2(10, 10)));
        Assert.Equal([back], _scene.UI.RayCast(new Vector2(80, 80)));
        Assert.Empty(_scene.UI.RayCast(new Vector2(300, 300)));

        // Changing the order of a live canvas must take effect in the next ray cast, without a
        // step.
        overlay.GetComponent<Canvas>()!.SortOrder = -5;
        Assert.Equal([front, back, top], _scene.UI.RayCast(new Vector2(10, 10)));
        // The draw list runs back to front, the reverse of the ray cast. The filter leaves out the
        // box that is not a target.
        Assert.Equal([top, back, front], _scene.UI.GetDrawList().Where(g => g.RaycastTarget));
    }

    [Fact]
    public void Pointer_over_ui_follows_the_mouse_and_needs_one()
    {
        _scene.Box("panel", 0, 0, 100, 100).AddComponent<Image>();

        // The event system sees a device change only in a step, so each move is followed by one.
        _scene.Devices.PointerPosition = new Vector2(50, 50);
        _scene.Step();
        Assert.True(_scene.Events.IsPointerOverGameObject());

        _scene.Devices.PointerPosition = new Vector2(150, 50);
        _scene.Step();
        Assert.False(_scene.Events.IsPointerOverGameObject());

        _scene.Devices.HasMouse = false;
        // The pointer goes back over the panel, so that only the missing mouse can explain the
        // false result.
        _scene.Devices.PointerPosition = new Vector2(50, 50);
        _scene.Step();
        Assert.False(_scene.Events.IsPointerOverGameObject());
    }

    [Fact]
    public void Inactive_or_disabled_graphics_and_objects_outside_a_canvas_are_not_hit()
    {
        var hidden = _scene.Box("hidden", 0, 0, 100, 100).AddComponent<Image>();
        hidden.SceneObject.SetActive(false);
        _scene.Box("disabled", 0, 0, 100, 100).AddComponent<Image>().Enabled = false;
        var loose = _scene.World.CreateObject("loose");
        // It is large enough to cover the tested point, so the miss comes from having no canvas
        // above it.
        loose.AddComponent<RectTransform>().SizeDelta = new Vector2(5000, 5000);
        loose.AddComponent<Image>();

        Assert.Empty(_scene.UI.RayCast(new Vector2(50, 50)));
    }

    /// <summary>
    /// A zero on either the outer or the inner group stops the hit, while 0.05 still lets it
    /// through: the limit is full transparency, not poor visibility.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, false)]
    [InlineData(1f, 0f, false)]
    [InlineData(0.05f, 1f, true)]
    [InlineData(1f, 0.5f, true)]
    public void A_graphic_faded_out_to_nothing_takes_no_pointer(float outerAlpha, float innerAlpha, bool hit)
    {
        var view = _scene.Box("view", 0, 0, 100, 100);
        view.AddComponent<CanvasGroup>().Alpha = outerAlpha;
        var inner = _scene.Box("inner", 0, 0, 100, 100, view);
        inner.AddComponent<CanvasGroup>().Alpha = innerAlpha;
        var button = _scene.Box("button", 0, 0, 50, 50, inner).AddComponent<Image>();

        Assert.Equal(hit ? [button] : [], _scene.UI.RayCast(new Vector2(10, 10)));
        // The same point now goes through the event system, which must agree with the direct ray
        // cast.
        _scene.Devices.PointerPosition = new Vector2(10, 10);
        _scene.Step();
        Assert.Equal(hit, _scene.Events.IsPointerOverGameObject());
    }
}
