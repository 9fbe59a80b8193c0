/*
 * Runs a service that demands an API key and checks that a turn with any other key ends in an
 * Unauthenticated error with no replies. A second turn with the right key then shows that the
 * refused one used up no session or interaction id.
 */
using Grpc.Core;
using static Velkor.LocalService.Tests.ServiceHarness;

namespace Velkor.LocalService.Tests;

public sealed class ApiKeyTests : IAsyncLifetime
{
    private const string Key = "s3cret-key";

    private ServiceHarness _harness = null!;

    /// <summary>
    /// xUnit runs this before each case, so each gets a new service whose ids start at 1.
    /// </summary>
    public async Task InitializeAsync() => _harness = await StartAsync(apiKey: Key);

    public async Task DisposeAsync() => await _harness.DisposeAsync();

    /// <summary>
    /// An empty key, a changed last letter, a trailing space and another letter case: the
    /// comparison is exact and trims nothing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("s3cret-kez")]
    [InlineData("s3cret-key ")]
    [InlineData("S3CRET-KEY")]
    public async Task A_missing_or_wrong_key_is_refused_and_nothing_else_happens(string presented)
    {
        // The failure comes back as a value beside the replies, so both can be checked.
        var (replies, failure) = await _harness.TryTurnAsync(
            [ConfigMessage(TextConfig(apiKey: presented)), TextMessage("hello")]).WaitAsync(TestTimeout);

        Assert.Empty(replies);
        Assert.Equal(StatusCode.Unauthenticated, failure?.StatusCode);
        // The error text goes to the caller and must not give the expected key away.
        Assert.DoesNotContain(Key, failure!.Status.Detail);

        // No session or interaction id was handed out for the refused call.
        var accepted = await _harness.TurnAsync([ConfigMessage(TextConfig(apiKey: Key)), TextMessage("hello")]).WaitAsync(TestTimeout);
        Assert.Equal("session-1", accepted[0].SessionId);
        Assert.Contains(accepted, r => r.InteractionId == "interaction-1");
    }
}
