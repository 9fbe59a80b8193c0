using System.Diagnostics;
using Raylib_cs;
using Velkor.Engine.Desktop;
using Velkor.Engine.Desktop.Window;
using Velkor.Scripts.UI.SettingsPanel;

namespace Velkor.Demo.Tests.Window;

/// <summary>The settings panel and the notices in the real window, driven by real key events.</summary>
[Collection(DemoCollection.Name)]
public sealed class SettingsAndNoticesWindowTests
{
    private const int Width = 1280;
    private const int Height = 720;
    private const string Title = "Velkor settings test";

    /// <summary>Screenshots stay beside the test assembly, to be looked at after a run.</summary>
    private static string ScreenshotPath(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    [WindowFact]
    public async Task The_settings_key_opens_the_panel_in_the_middle_of_the_window()
    {
        await using var run = await DemoRun.StartAsync();
        using var host = DesktopHost.Open(run.World, new DesktopWindowOptions { Title = Title, Width = Width, Height = Height, Resizable = false });
        var panel = run.World.FindFirst<UISettingsPanel>()!;
        FocusWindow(host);
        var shot = ScreenshotPath("settings-panel.png");
        var chatView = Velkor.Scripts.UI.Chat.VelkorChatUIHandler.Instance!.GetCurrentUI()!.GetCanvasGroup()!;
        Assert.True(FramesUntil(host, () => chatView.Alpha >= 1f), "The chat view did not fade in for the character in view.");

        // Held across frames: the window polls the keyboard once per frame.
        XDoTool("keydown", "F1");
        host.RunFrame();
        host.RunFrame();
        XDoTool("keyup", "F1");
        Assert.True(FramesUntil(host, () => panel._panelCanvasGroup!.Alpha >= 1f), "The settings key did not open the panel.");
        Assert.True(FramesUntil(host, () => chatView.Alpha == 0f), "Opening the panel did not hide the chat view.");
        host.RunFrame(shot);

        var image = Raylib.LoadImage(shot);
        try
        {
            var (left, top) = ((Width - (int)SettingsPanelTemplates.PanelWidth) / 2, (Height - (int)SettingsPanelTemplates.PanelHeight) / 2);
            int dark = 0, light = 0;
            for (int y = top + 4; y < top + SettingsPanelTemplates.PanelHeight - 4; y++)
            {
                for (int x = left + 4; x < left + SettingsPanelTemplates.PanelWidth - 4; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    dark += c.R < 40 && c.G < 40 && c.B < 50 ? 1 : 0;
                    light += c.R > 200 && c.G > 200 && c.B > 200 ? 1 : 0;
                }
            }

            int area = (int)(SettingsPanelTemplates.PanelWidth * SettingsPanelTemplates.PanelHeight);
            Assert.True(dark > area / 3, $"The panel's background is not drawn ({dark} dark pixels).");
            Assert.True(light > area / 20, $"The panel's widgets and captions are not drawn ({light} light pixels).");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static void FocusWindow(DesktopHost host)
    {
        host.RunFrame();
        var window = XDoTool("search", "--sync", "--name", Title).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        XDoTool("windowfocus", "--sync", window);
    }

    private static bool FramesUntil(DesktopHost host, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.RunFrame();
            if (condition())
            {
                return true;
            }
        }

        return false;
    }

    private static string XDoTool(params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(10_000), "xdotool did not finish.");
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', arguments)} failed: {process.StandardError.ReadToEnd()}");
        return output;
    }
}
