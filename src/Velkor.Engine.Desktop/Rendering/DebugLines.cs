using System.Numerics;
using Raylib_cs;
using EngineColor = Velkor.Engine.Color;

namespace Velkor.Engine.Desktop.Rendering;

/// <summary>
/// Lines in world space for looking into the scene while developing: drawn over the scene while the renderer's
/// development view is on. A line lasts one frame, or the given seconds of unscaled time.
/// </summary>
public sealed class DebugLines
{
    private readonly List<Line> _lines = [];

    public int Count => _lines.Count;

    public void Add(Vector3 from, Vector3 to, EngineColor color, float seconds = 0f)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        _lines.Add(new Line(from, to, RaylibConversions.ToRaylib(color), seconds));
    }

    public void Clear() => _lines.Clear();

    /// <summary>Draws every line (inside a 3D camera pass) and lets those whose time is up go.</summary>
    internal void DrawAndExpire(float elapsedSeconds, bool draw)
    {
        for (var i = _lines.Count - 1; i >= 0; i--)
        {
            var line = _lines[i];
            if (draw)
            {
                Raylib.DrawLine3D(RaylibConversions.ToRaylib(line.From), RaylibConversions.ToRaylib(line.To), line.Color);
            }

            var remaining = line.Seconds - elapsedSeconds;
            if (remaining <= 0f)
            {
                _lines.RemoveAt(i);
            }
            else
            {
                _lines[i] = line with { Seconds = remaining };
            }
        }
    }

    private readonly record struct Line(Vector3 From, Vector3 To, Raylib_cs.Color Color, float Seconds);
}
