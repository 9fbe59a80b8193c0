/*
 * Checks how VelkorServiceSettings turns host text into addresses, for the streaming host and the
 * REST host. Both default to https and allow plain http to loopback only; the REST host must also
 * be a bare origin. The parse methods are tested directly and through FromEnvironment, which
 * receives the command line as an array.
 */
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests.Utils;

public sealed class VelkorServiceSettingsTests
{
    /// <summary>
    /// Text without a scheme gets https. Port 443 is the https default, so Uri treats the address
    /// with and without it as equal, while 8443 is kept.
    /// </summary>
    [Theory]
    [InlineData("api.example.com", "https://api.example.com/")]
    [InlineData("api.example.com:8443", "https://api.example.com:8443/")]
    [InlineData("https://api.example.com:443", "https://api.example.com/")]
    [InlineData("http://127.0.0.1:50051", "http://127.0.0.1:50051/")]
    [InlineData("http://localhost:50051", "http://localhost:50051/")]
    public void A_host_is_reached_over_tls_unless_it_is_plain_loopback(string text, string expected)
    {
        Assert.Equal(new Uri(expected), VelkorServiceSettings.ParseStreamingHost(text));
    }

    [Theory]
    [InlineData("http://api.example.com:50051")] // plain text to a remote host would expose the API key
    [InlineData("ftp://api.example.com")]
    [InlineData("")]
    public void A_host_that_is_unsafe_or_no_address_is_refused(string text)
    {
        Assert.Throws<ArgumentException>(() => VelkorServiceSettings.ParseStreamingHost(text));
    }

    [Fact]
    public void The_command_line_option_wins_and_nothing_configured_gives_no_channel()
    {
        var settings = VelkorServiceSettings.FromEnvironment(["--streaming-host", "http://127.0.0.1:7000"]);
        Assert.Equal(new Uri("http://127.0.0.1:7000"), settings.StreamingHost);
        // An option may also be joined to its value by an equals sign, and the bare host still
        // gets https.
        Assert.Equal(new Uri("https://h.example"), VelkorServiceSettings.FromEnvironment(["--streaming-host=h.example"]).StreamingHost);

        var none = new VelkorServiceSettings();
        // Settings without a host can be constructed; the failure comes only when a channel is
        // asked for, and it names the variable to set.
        var error = Assert.Throws<InvalidOperationException>(none.CreateChannel);
        Assert.Contains("VELKOR_STREAMING_HOST", error.Message);
    }

    [Theory]
    [InlineData("rest.example.com", "https://rest.example.com/")]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080/")]
    public void The_rest_host_follows_the_same_rule_as_the_streaming_host(string text, string expected)
    {
        Assert.Equal(new Uri(expected), VelkorServiceSettings.ParseRestHost(text));
        Assert.Equal(new Uri(expected), VelkorServiceSettings.FromEnvironment(["--rest-host", text]).RestHost);
    }

    /// <summary>
    /// The cases are plain http to a remote host, a path and a query. A lone trailing slash is no
    /// path and is accepted above.
    /// </summary>
    [Theory]
    [InlineData("http://rest.example.com")]
    [InlineData("https://rest.example.com/character/narrative/")]
    [InlineData("https://rest.example.com/?x=1")]
    public void A_rest_host_that_is_plain_remote_or_more_than_an_origin_is_refused(string text)
    {
        Assert.Throws<ArgumentException>(() => VelkorServiceSettings.ParseRestHost(text));
    }
}
