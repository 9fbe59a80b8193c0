using System.Numerics;
using Raylib_cs;
using Velkor.Demo.Scene;
using Velkor.Demo.Scene.AR;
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
        // Each placement hid the planes; switching spawn mode on for the next one shows them again.
        ar.Toggle.IsOn = true;
        var path = Path.Combine(Path.GetTempPath(), $"velkor-ar-{Guid.NewGuid():N}.png");
        host.RunFrame();
        host.RunFrame(path);
        var image = Raylib.LoadImage(path);
        try
        {
            AssertFeatheredPlane(image, path);
            // Each placed character wears a shirt of its own.
            foreach (var (spot, index) in spots.Select((spot, index) => (spot, index)))
            {
                var feet = camera.WorldToViewportPoint(spot);
                var chest = camera.WorldToViewportPoint(spot + new Vector3(0f, 1.2f, 0f));
                var area = (Left: (int)(feet.X * Width) - 40, Top: (int)((1f - chest.Y) * Height) - 40, Width: 80, Height: 80);
                var shirt = DemoPalette.Shirts[(ARSampleScene.FirstShirt + index) % DemoPalette.Shirts.Length];
                Assert.True(Count(image, c => IsShirt(c, shirt), area) > 300,
                    $"Placed character {index + 1}'s shirt ({shirt}) is not drawn around {area} in {path}.");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        // Only a passing run removes the picture: a failing one names it for a look.
        File.Delete(path);
    }

    /// <summary>
    /// The plane's blue tints the floor across the bottom of the view; up the middle column its tint fades over many
    /// pixels into the bare floor, where an unfeathered plane would stop at once.
    /// </summary>
    private static void AssertFeatheredPlane(Image image, string path)
    {
        int BlueOverRed(int x, int y)
        {
            var c = Raylib.GetImageColor(image, x, y);
            return c.B - c.R;
        }

        int tinted = Enumerable.Range(0, Width).Count(x => BlueOverRed(x, Height - 20) > 10);
        Assert.True(tinted > Width / 2, $"The floor's plane is missing ({tinted} tinted pixels along the bottom) in {path}.");

        var column = Enumerable.Range(0, Height / 2).Select(up => BlueOverRed(Width / 2, Height - 1 - up)).ToList();
        int plane = column[0];
        // The bare floor beyond the plane: the first run of three equal pixels well below the plane's tint.
        int bareFloor = Enumerable.Range(0, column.Count - 2)
            .FirstOrDefault(i => column[i] < plane - 40 && column[i] == column[i + 1] && column[i] == column[i + 2], -1);
        Assert.True(bareFloor > 0, $"Up the middle the plane does not give way to bare floor in {path}.");
        int fading = column.Take(bareFloor).Count(difference => difference < plane - 6);
        Assert.True(fading >= 5, $"The plane's edge does not fade: {fading} pixels between tinted and bare floor in {path}.");
    }

    /// <summary>The shirt's hue, lit anywhere from the ambient share to full light: the channels in the shirt's proportions.</summary>
    private static bool IsShirt(Raylib_cs.Color c, Velkor.Engine.Color shirt) =>
        c.R > 40 && Math.Abs(c.G / (float)c.R - shirt.G / shirt.R) < 0.12f && Math.Abs(c.B / (float)c.R - shirt.B / shirt.R) < 0.15f;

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
