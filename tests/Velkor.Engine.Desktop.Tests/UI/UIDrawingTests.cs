/*
 * Checks how the UI reaches the window: canvases, labels, input fields, dropdowns and the cursor.
 * The tests build controls in a WindowScene at pixel positions, capture a frame and probe single
 * pixels or count near colours in a rectangle. Text positions are not written down but computed
 * with the renderer's own TextMeasurer, so they hold for whichever font is loaded. The cursor test
 * reads raylib's state instead of a picture.
 */
using EngineColor = Velkor.Engine.Color;
using Raylib_cs;
using Velkor.Engine.UI;
using Velkor.Engine.Desktop.UI;

namespace Velkor.Engine.Desktop.Tests.UI;

// Inside the engine's namespaces Color would mean the engine's colour; the screenshots speak raylib's.
using Color = Raylib_cs.Color;

[Collection(NativeWindowCollection.Name)]
public sealed class UIDrawingTests
{
    /// <summary>
    /// Unlit UI images keep their colour exactly, so these are compared for equality; text has soft
    /// edges and is counted with a tolerance.
    /// </summary>
    private static readonly Raylib_cs.Color Red = new(255, 0, 0, 255);
    private static readonly Raylib_cs.Color Green = new(0, 255, 0, 255);
    private static readonly Raylib_cs.Color Blue = new(0, 0, 255, 255);
    private static readonly Raylib_cs.Color White = new(255, 255, 255, 255);
    private static readonly Raylib_cs.Color Black = new(0, 0, 0, 255);

    [WindowFact]
    public void Canvases_draw_in_sort_order_masks_clip_and_group_alpha_fades()
    {
        using var scene = new WindowScene();
        scene.Canvas.GetComponent<Canvas>()!.SortOrder = 10;
        scene.AddImage("front", EngineColor.Red, 20, 20, 100, 100);
        // Enabled later, but sorted behind.
        var back = scene.World.CreateObject("back canvas");
        back.AddComponent<Canvas>().SortOrder = 0;
        // Reaches 50 pixels further right than the front image. Both cover (70, 70), where the
        // sort order decides, and only this one covers (150, 70).
        scene.AddImage("back", new EngineColor(0, 0, 1), 20, 20, 150, 100, back);
        var viewport = scene.Box("viewport", 200, 20, 60, 60);
        viewport.AddComponent<RectMask>();
        // Larger than its 60 x 60 viewport on purpose: unclipped it would cover x 200 to 349 and y
        // 20 to 169, and so both black points checked below.
        scene.AddImage("content", EngineColor.Green, 0, 0, 150, 150, viewport);
        var faded = scene.Box("faded", 20, 200, 60, 60);
        faded.AddComponent<CanvasGroup>().Alpha = 0.5f;
        scene.AddImage("half", EngineColor.White, 0, 0, 60, 60, faded);

        using var shot = scene.Capture();

        Assert.Equal(Red, shot[70, 70]);
        Assert.Equal(Blue, shot[150, 70]);
        Assert.Equal(Green, shot[230, 50]);
        Assert.Equal(Black, shot[300, 50]);
        Assert.Equal(Black, shot[230, 120]);
        // White at half alpha over black gives about 127.
        Assert.InRange(shot[50, 230].R, 120, 136);
    }

    [WindowFact]
    public void Labels_draw_bold_and_coloured_runs_as_wide_as_measured()
    {
        using var scene = new WindowScene();
        var label = scene.AddLabel("label", "Plain <color=#00FF00>green</color> <b>bold</b>", 10, 10, 380, 40);
        // Keeps the text on one line, since the width is compared with a single row of runs.
        label.WordWrap = false;
        var measurer = scene.Host.Renderer.TextMeasurer;
        Assert.Same(measurer, UISystem.Of(scene.World).TextMeasurer);

        using var shot = scene.Capture();

        Assert.True(shot.CountNear(Green, 60, 10, 10, 380, 40) > 40, "The green run is missing.");
        var drawnRight = RightmostLit(shot, 10, 10, 380, 40);
        // The tags take no room. The bold run is measured apart because bold glyphs are wider, and
        // 28 has to be the label's font size.
        var measuredRight = 10 + measurer.MeasureWidth("Plain green ", 28, false) + measurer.MeasureWidth("bold", 28, true);
        // The last glyph may end a little before its advance width, so more slack is given to the
        // left than to the right.
        Assert.InRange(drawnRight, measuredRight - 6, measuredRight + 1);
    }

    [WindowFact]
    public void Measures_with_the_real_font()
    {
        using var scene = new WindowScene();
        var measurer = scene.Host.Renderer.TextMeasurer;

        // Which font is loaded depends on the machine; the checks after this one have to hold
        // either way.
        Assert.Equal(File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"), measurer.UsesTrueTypeFont);
        Assert.True(measurer.MeasureWidth("WWWW", 20, false) > 2 * measurer.MeasureWidth("iiii", 20, false));
        Assert.True(measurer.MeasureWidth("bold", 20, true) > measurer.MeasureWidth("bold", 20, false));
        Assert.Equal(2 * measurer.MeasureWidth("ab", 20, false), measurer.MeasureWidth("ab", 40, false), 3);
        // Widths add up glyph by glyph, and the accented letter counts as one character although
        // UTF-8 stores it in two bytes.
        Assert.Equal(measurer.MeasureWidth("a", 20, false) + measurer.MeasureWidth("é", 20, false),
            measurer.MeasureWidth("aé", 20, false), 3);
        Assert.Equal(0f, measurer.MeasureWidth("", 20, false));
        Assert.Equal(24f, measurer.LineHeight(20), 3);
    }

    [WindowFact]
    public void The_focused_input_field_shows_a_caret_after_its_text()
    {
        using var scene = new WindowScene();
        var box = scene.Box("field", 10, 10, 300, 40);
        // Fully transparent, so the field's own background adds no pixels to the count.
        box.AddComponent<Velkor.Engine.UI.Image>().Color = new EngineColor(0, 0, 0, 0);
        var field = box.AddComponent<InputField>();
        var text = scene.AddLabel("text", "", 0, 0, 300, 40, box);
        text.Color = EngineColor.White;
        field.TextComponent = text;
        field.Text = "ab";
        // The caret belongs right after the text: the field's left edge plus the measured width of
        // its content.
        var caretX = 10 + (int)MathF.Round(scene.Host.Renderer.TextMeasurer.MeasureWidth("ab", 28, false));

        using (var unfocused = scene.Capture())
        {
            // A few pixels are allowed because the edge of the last letter may reach into the
            // caret's columns.
            Assert.True(unfocused.CountNear(White, 60, caretX, 10, 2, 40) < 5, "A caret shows without focus.");
        }

        field.ActivateInputField();
        using var focused = scene.Capture();

        Assert.True(field.IsFocused);
        // The rectangle holds 2 x 40 = 80 pixels, so the caret has to fill more than half of it.
        Assert.True(focused.CountNear(White, 60, caretX, 10, 2, 40) > 40, "The focused field shows no caret.");
    }

    [WindowFact]
    public void An_open_dropdown_draws_its_list_over_what_lies_below()
    {
        using var scene = new WindowScene();
        scene.AddImage("below", new EngineColor(0, 0, 1), 10, 40, 200, 100);
        var box = scene.Box("dropdown", 10, 10, 120, 30);
        box.AddComponent<Velkor.Engine.UI.Image>().Color = EngineColor.Green;
        var dropdown = box.AddComponent<Dropdown>();
        dropdown.AddOptions(["One", "Two"]);

        using (var closed = scene.Capture())
        {
            // The control case: the same point is white once the list is open.
            Assert.Equal(Blue, closed[120, 60]);
        }

        dropdown.Show();
        using var open = scene.Capture();

        Assert.Equal(White, open[120, 60]);
        // Right of the dropdown, which ends at x 130, so the list must be no wider than its box.
        Assert.Equal(Blue, open[180, 60]);
        Assert.True(open.CountNear(Black, 60, 10, 40, 120, 60) > 30, "The options' text is missing.");
    }

    [WindowFact]
    public void Cursor_lock_and_visibility_reach_the_window()
    {
        using var scene = new WindowScene();
        var cursor = UISystem.Of(scene.World).Cursor;

        cursor.LockState = CursorLockMode.Locked;
        // The setting is passed to the window while a frame runs, so each change needs one before
        // raylib is asked.
        scene.Host.RunFrame();
        Assert.True(Raylib.IsCursorHidden());

        cursor.LockState = CursorLockMode.None;
        scene.Host.RunFrame();
        Assert.False(Raylib.IsCursorHidden());

        // The lock is off by now, so hiding has to work by itself.
        cursor.Visible = false;
        scene.Host.RunFrame();
        Assert.True(Raylib.IsCursorHidden());
    }

    /// <summary>
    /// Finds where drawn text ends: scans columns from the right and returns the first with a pixel
    /// whose channels sum to over 200, or -1 if none has. Full green alone gives 255 and counts,
    /// faint glyph edges do not.
    /// </summary>
    private static int RightmostLit(Screenshot shot, int left, int top, int width, int height)
    {
        for (var x = left + width - 1; x >= left; x--)
        {
            for (var y = top; y < top + height; y++)
            {
                var c = shot[x, y];
                if (c.R + c.G + c.B > 200)
                {
                    return x;
                }
            }
        }

        return -1;
    }
}
