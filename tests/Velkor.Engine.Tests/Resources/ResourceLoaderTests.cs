/*
 * Checks a loader that turns a JSON file in one folder into an object, looked up by a bare name
 * without extension. Loading reports trouble by returning null and passing a message to a warning
 * callback, which the tests collect in a list. Registered objects are looked up before the folder.
 * xUnit builds a new instance of the class for each test case, so folder, list and loader start
 * fresh each time.
 */
using Velkor.Engine.Resources;

namespace Velkor.Engine.Tests.Resources;

public sealed class ResourceLoaderTests : IDisposable
{
    public sealed class KeyAsset
    {
        public string APIKey = "";
    }

    public sealed class SwitchAsset
    {
        public bool lipSyncDebug;
        public bool actionsError;
    }

    private readonly TempFolder _folder = new();
    private readonly List<string> _warnings = [];
    private readonly ResourceLoader _loader;

    public ResourceLoaderTests()
    {
        _loader = new ResourceLoader(_folder.Path, _warnings.Add);
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Loads_fields_of_a_json_asset_by_name()
    {
        // The second key differs from the field actionsError in its first letter's case and must
        // still fill it. The fields are public fields, not properties, so the loader has to read
        // those.
        File.WriteAllText(_folder.File("LoggerSettings.json"), """{ "lipSyncDebug": true, "ActionsError": true }""");

        var asset = _loader.Load<SwitchAsset>("LoggerSettings");

        Assert.NotNull(asset);
        Assert.True(asset.lipSyncDebug);
        Assert.True(asset.actionsError);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void A_missing_asset_is_absent_without_a_warning()
    {
        Assert.Null(_loader.Load<KeyAsset>("VelkorAPIKey"));
        // A folder that does not exist counts as a missing asset as well, not as an error.
        Assert.Null(new ResourceLoader(_folder.File("no-such-folder"), _warnings.Add).Load<KeyAsset>("VelkorAPIKey"));
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData("{ \"APIKey\": ")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("")]
    public void A_corrupt_asset_is_absent_with_one_warning(string content)
    {
        // The cases are a cut-off object, an array, a JSON null and an empty file. Each must end
        // as null plus a single warning naming the asset, without an exception reaching the
        // caller.
        File.WriteAllText(_folder.File("VelkorAPIKey.json"), content);

        Assert.Null(_loader.Load<KeyAsset>("VelkorAPIKey"));
        var warning = Assert.Single(_warnings);
        Assert.Contains("VelkorAPIKey", warning);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("sub/VelkorAPIKey")]
    [InlineData("sub\\VelkorAPIKey")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData(" ")]
    public void Names_that_are_paths_are_refused(string name)
    {
        // A file the refused name would reach if it were taken as a path.
        Directory.CreateDirectory(_folder.File("sub"));
        File.WriteAllText(_folder.File("sub/VelkorAPIKey.json"), """{ "APIKey": "k" }""");
        // Sits beside the temporary folder, where "../secret" would lead once ".json" is added.
        // Without a real file there, a null result would only prove that the file is missing.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_folder.Path)!, "secret.json"), """{ "APIKey": "k" }""");
        try
        {
            Assert.Null(_loader.Load<KeyAsset>(name));
            // Unlike a missing asset, a refused name does warn. Register is stricter and throws
            // for the same names.
            Assert.Single(_warnings);
            Assert.Throws<ArgumentException>(() => _loader.Register(name, new KeyAsset()));
        }
        finally
        {
            // The file is outside the temporary folder, so it is removed here, even when an
            // assertion above fails.
            File.Delete(Path.Combine(Path.GetDirectoryName(_folder.Path)!, "secret.json"));
        }
    }

    [Fact]
    public void A_registered_asset_wins_over_the_file_until_unregistered()
    {
        File.WriteAllText(_folder.File("VelkorAPIKey.json"), """{ "APIKey": "from-file" }""");
        var registered = new KeyAsset { APIKey = "registered" };

        _loader.Register("VelkorAPIKey", registered);
        Assert.Same(registered, _loader.Load<KeyAsset>("VelkorAPIKey"));
        // The name is registered with a KeyAsset, so asking for another type gives null rather
        // than a cast error.
        Assert.Null(_loader.Load<SwitchAsset>("VelkorAPIKey"));

        // Returns true because an entry was removed. The next load reaches the file again, which
        // shows that registering did not touch it.
        Assert.True(_loader.Unregister("VelkorAPIKey"));
        Assert.Equal("from-file", _loader.Load<KeyAsset>("VelkorAPIKey")?.APIKey);
    }
}
