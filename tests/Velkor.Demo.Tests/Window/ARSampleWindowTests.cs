using System.Numerics;
using Raylib_cs;
using Velkor.Demo.Scene;
using Velkor.Demo.Startup;
using Velkor.Engine.Desktop;
using Velkor.Engine.Desktop.Window;
using Velkor.Engine.Input;
using Velkor.Engine.Rendering;
using Velkor.Scripts;

namespace Velkor.Demo.Tests.Window;

[Collection(DemoCollection.Name)]
public sealed class ARSampleWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;

    [WindowFact]
    public async Task The_window_shows_feathered_planes_and_two_placed_characters()
    {
        await using var run = await DemoRun.StartAsync(new DemoOptions { ARSample = true });
        using var host = DesktopHost.Open(run.World, new DesktopWindowOptions { Title = "Velkor AR test", Width = Width, Height = Height, Resizable = false });
        // Touches come from scripted fingers, so the test does not depend on the window's pointer.
        var fingers = new ScriptedInputSource();
        InputSystem.Of(run.World).Source = fingers;
        var ar = run.Session.Scene.ARSample!;
        var camera = Camera.Main(run.World)!;

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (run.World.Time.TimeSinceStart < 3.5f)
        {
            Assert.True(DateTime.UtcNow < deadline, "The window ran too slowly to grow the planes.");
            host.RunFrame();
        }

        var spots = new[] { new Vector3(-0.9f, 0.01f, 1.2f), new Vector3(0.9f, 0.01f, 1.2f) };
        foreach (var spot in spots)
        {
            ar.Toggle.IsOn = true;
            var viewport = camera.WorldToViewportPoint(spot);
            fingers.TouchDown(1, new Vector2(viewport.X * Width, viewport.Y * Height));
            host.RunFrame();
            fingers.TouchUp(1);
            host.RunFrame();
        }

        Assert.Equal(2, run.World.FindAll<VelkorNPC>().Length);
        var path = Path.Combine(Path.GetTempPath(), $"velkor-ar-{Guid.NewGuid():N}.png");
        try
        {
            host.RunFrame();
            host.RunFrame(path);
            var image = Raylib.LoadImage(path);
            try
            {
                AssertFeatheredPlane(image);
                foreach (var spot in spots)
                {
                    var feet = camera.WorldToViewportPoint(spot);
                    var chest = camera.WorldToViewportPoint(spot + new Vector3(0f, 1.2f, 0f));
                    var area = (Left: (int)(feet.X * Width) - 40, Top: (int)((1f - chest.Y) * Height) - 40, Width: 80, Height: 80);
                    Assert.True(Count(image, IsGuideShirt, area) > 300, $"No placed character's shirt is drawn around {area}.");
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>The plane's blue tints the floor, fully inside and less and less toward its edge.</summary>
    private static void AssertFeatheredPlane(Image image)
    {
        var lowerHalf = (0, Height / 2, Width, Height / 2);
        int tinted = Count(image, c => c.B > c.R + 40, lowerHalf);
        int faint = Count(image, c => c.B > c.R + 4 && c.B <= c.R + 25, lowerHalf);
        Assert.True(tinted > Width * Height / 20, $"The floor's plane is missing ({tinted} tinted pixels).");
        Assert.True(faint > 2000, $"The plane's edge does not fade ({faint} faintly tinted pixels).");
    }

    private static bool IsGuideShirt(Raylib_cs.Color c)
    {
        var shirt = DemoPalette.Shirts[1];
        return c.R > 90 && c.R > c.G * 1.6f && c.G > c.B * 1.2f && Math.Abs(c.G / (float)c.R - shirt.G / shirt.R) < 0.12f;
    }

    private static int Count(Image image, Func<Raylib_cs.Color, bool> test, (int Left, int Top, int Width, int Height) area)
    {
        int count = 0;
        for (int y = Math.Max(area.Top, 0); y < Math.Min(area.Top + area.Height, image.Height); y++)
        {
            for (int x = Math.Max(area.Left, 0); x < Math.Min(area.Left + area.Width, image.Width); x++)
            {
                if (test(Raylib.GetImageColor(image, x, y)))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
