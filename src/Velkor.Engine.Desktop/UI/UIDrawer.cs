using System.Numerics;
using System.Text;
using Raylib_cs;
using Velkor.Engine.Desktop.Rendering;
using Velkor.Engine.UI;
using Image = Velkor.Engine.UI.Image;

namespace Velkor.Engine.Desktop.UI;

/// <summary>
/// Draws the UI over the scene: the draw list of the UI system back to front (canvases by sort order), images as
/// filled or textured rectangles, labels run by run in their colours and faces, a caret in the focused input field,
/// each graphic clipped to the masks above it. Canvas-group alpha comes with each graphic's draw colour. The UI is laid
/// out in UI pixels and drawn scaled by <see cref="UISystem.Scale"/> into the window.
/// </summary>
internal sealed class UIDrawer(FontSet fonts, TextureCache textures)
{
    private const float CaretWidth = 2f;

    private (int X, int Y, int Width, int Height)? _scissor;
    private float _scale = 1f;
    private float _uiHeight;

    public void Draw(UISystem ui)
    {
        _scale = ui.Scale;
        _uiHeight = ui.ScreenSize.Y;
        var focused = ui.FocusedInputField;
        // Indexed loops over the read-only lists here and below: a foreach would allocate an enumerator per list.
        var graphics = ui.GetDrawList();
        for (int i = 0; i < graphics.Count; i++)
        {
            var graphic = graphics[i];
            if (graphic.IsDestroyed || !Clip(graphic.ClipRect))
            {
                continue;
            }

            switch (graphic)
            {
                case Image image:
                    DrawImage(image);
                    break;
                case Label label:
                    DrawLabel(label);
                    if (focused is { IsDestroyed: false } field && field.TextComponent == label)
                    {
                        DrawCaret(field, label, ui.TextMeasurer);
                    }

                    break;
            }
        }

        Clip(null);
    }

    /// <summary>A UI rectangle (bottom-left origin, UI pixels) in window pixels from the top left.</summary>
    private UIRect ToWindow(UIRect rect)
    {
        var topLeft = rect.ToTopLeftOrigin(_uiHeight);
        return new UIRect(topLeft.X * _scale, topLeft.Y * _scale, topLeft.Width * _scale, topLeft.Height * _scale);
    }

    /// <summary>A UI point (bottom-left origin, UI pixels) in window pixels from the top left.</summary>
    private Vector2 ToWindow(Vector2 point) => new(point.X * _scale, (_uiHeight - point.Y) * _scale);

    /// <summary>Sets the scissor to <paramref name="clip"/>; false when nothing of the clip is on screen.</summary>
    private bool Clip(UIRect? clip)
    {
        (int X, int Y, int Width, int Height)? wanted = null;
        if (clip is { } rect)
        {
            var topLeft = ToWindow(rect);
            var x = (int)MathF.Floor(topLeft.X);
            var y = (int)MathF.Floor(topLeft.Y);
            wanted = (x, y, (int)MathF.Ceiling(topLeft.XMax) - x, (int)MathF.Ceiling(topLeft.YMax) - y);
        }

        if (wanted != _scissor)
        {
            if (_scissor is not null)
            {
                Raylib.EndScissorMode();
            }

            if (wanted is { } s && s.Width > 0 && s.Height > 0)
            {
                Raylib.BeginScissorMode(s.X, s.Y, s.Width, s.Height);
            }

            _scissor = wanted;
        }

        return wanted is not { } area || (area.Width > 0 && area.Height > 0);
    }

    private void DrawImage(Image image)
    {
        var color = image.DrawColor;
        if (color.A <= 0f)
        {
            return;
        }

        var rect = ToWindow(image.ScreenRect);
        var destination = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
        if (textures.Get(image.Sprite?.Name) is { } texture)
        {
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), destination, Vector2.Zero, 0f,
                RaylibConversions.ToRaylib(color));
        }
        else
        {
            Raylib.DrawRectangleRec(destination, RaylibConversions.ToRaylib(color));
        }
    }

    private void DrawLabel(Label label)
    {
        var scale = label.RectTransform.LocalScale;
        var fontSize = label.FontSize * scale.Y * _scale;
        // Glyphs sit in the middle of their line.
        var glyphTop = fontSize * (RaylibTextMeasurer.LineSpacing - 1f) / 2f;
        var lines = label.Lines;
        for (int l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var origin = label.LineOrigin(line);
            for (int r = 0; r < line.Runs.Count; r++)
            {
                var run = line.Runs[r];
                var color = label.RunColor(run);
                if (color.A <= 0f)
                {
                    continue;
                }

                var position = ToWindow(new Vector2(origin.X + run.X * scale.X, origin.Y)) + new Vector2(0f, glyphTop);
                DrawRun(fonts.Face(run.Bold), run.Text, position, fontSize, RaylibConversions.ToRaylib(color));
            }
        }
    }

    private static void DrawRun(FontFace face, string text, Vector2 position, float fontSize, Raylib_cs.Color color)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (!Rune.IsWhiteSpace(rune))
            {
                Raylib.DrawTextCodepoint(face.Font, rune.Value, position, fontSize, color);
            }

            position.X += face.Advance(rune, fontSize);
        }
    }

    /// <summary>A bar before the character at the caret, on the line that holds it.</summary>
    private void DrawCaret(InputField field, Label label, ITextMeasurer measurer)
    {
        var lines = label.Lines;
        var scale = label.RectTransform.LocalScale;
        var lineHeight = measurer.LineHeight(label.FontSize) * scale.Y;
        var remaining = field.CaretPosition;
        Vector2 origin;
        var x = 0f;
        if (lines.Count == 0)
        {
            // An empty field: the caret stands where its first line would start.
            origin = label.LineOrigin(new TextLine(0f, 0f, []));
        }
        else
        {
            var line = lines[^1];
            foreach (var candidate in lines)
            {
                var length = candidate.Runs.Sum(run => run.Text.Length);
                if (remaining <= length || candidate == lines[^1])
                {
                    line = candidate;
                    break;
                }

                remaining -= length;
            }

            origin = label.LineOrigin(line);
            foreach (var run in line.Runs)
            {
                var take = Math.Clamp(remaining, 0, run.Text.Length);
                x = run.X + measurer.MeasureWidth(run.Text.AsSpan(0, take), label.FontSize, run.Bold);
                remaining -= take;
                if (remaining <= 0)
                {
                    break;
                }
            }
        }

        var color = RaylibConversions.ToRaylib(label.DrawColor);
        var top = ToWindow(new Vector2(origin.X + x * scale.X, origin.Y));
        Raylib.DrawRectangleRec(new Rectangle(top.X, top.Y, CaretWidth, lineHeight * _scale), color);
    }
}
