/*
 * Checks where VelkorAPIKeySetup gets its key and what a caller sees when there is none. The tests
 * read through the services of the scene created last, so the scene must exist before GetAPIKey is
 * called.
 */
using Velkor.Scripts.Addons.NotificationSystem;
using Velkor.Scripts.Runtime.Utils;

namespace Velkor.Sdk.Tests.Utils;

[Collection(SdkCollection.Name)]
public sealed class VelkorAPIKeySetupTests
{
    [Fact]
    public void The_key_comes_from_the_resource_file()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, "VelkorAPIKey.json"), """{ "APIKey": "key-from-file" }""");
        var scene = new SdkScene();
        scene.World.Services.Resources = new Velkor.Engine.Resources.ResourceLoader(folder.Path);

        Assert.True(VelkorAPIKeySetup.GetAPIKey(out var key));
        Assert.Equal("key-from-file", key);
    }

    [Fact]
    public void A_missing_asset_gives_an_empty_key_and_raises_the_notice_only_where_a_handler_lives()
    {
        var scene = new SdkScene();

        Assert.False(VelkorAPIKeySetup.GetAPIKey(out var key));
        Assert.Equal("", key);

        // The handler is added only after the first failed lookup. Two lookups fail but one notice
        // is expected, so a notice raised earlier is not kept for it.
        var (_, shown) = scene.AddNotifications();
        Assert.False(VelkorAPIKeySetup.GetAPIKey(out _));
        Assert.Equal([NotificationType.APIKeyNotFound], shown);
    }

    [Fact]
    public void The_text_form_of_the_asset_leaves_the_key_out()
    {
        Assert.DoesNotContain("secret", new VelkorAPIKeySetup { APIKey = "secret" }.ToString());
    }
}
