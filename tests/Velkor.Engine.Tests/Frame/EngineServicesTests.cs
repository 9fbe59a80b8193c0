/*
 * Checks the services a World has before anything is configured: its URL opener refuses and its
 * resource folder returns null for a broken file. Both tests hand the world a capturing sink,
 * because the reason for a refusal shows up only as a warning there.
 */
using Velkor.Engine.Logging;

namespace Velkor.Engine.Tests.Frame;

public class EngineServicesTests
{
    private sealed class Asset
    {
        public string Value { get; set; } = "";
    }

    [Fact]
    public void A_new_engine_opens_no_browser_and_says_why_in_its_log()
    {
        var log = new CapturingLogSink();
        var world = new World(log);

        Assert.False(world.Services.UrlOpener.OpenUrl("https://example.org/"));
        Assert.Contains(log.Messages(LogSeverity.Warning), m => m.Contains("has no browser"));
    }

    [Fact]
    public void The_default_resource_folder_reports_unusable_assets_to_the_engine_log()
    {
        var log = new CapturingLogSink();
        var world = new World(log);
        // The folder belongs to the default services, so a unique name avoids clashing with files
        // already in it.
        var name = "Broken" + Guid.NewGuid().ToString("N");
        var file = Path.Combine(world.Services.Resources.Folder, name + ".json");
        Directory.CreateDirectory(world.Services.Resources.Folder);
        File.WriteAllText(file, "{ not json");
        try
        {
            Assert.Null(world.Services.Resources.Load<Asset>(name));
            Assert.Single(log.Messages(LogSeverity.Warning));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
