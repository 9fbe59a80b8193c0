/*
 * Runs a LocalVelkorServer inside the test process and talks to it through a real gRPC channel.
 * StartAsync is the way in: it builds the options, starts the server, and then opens a channel to
 * the address the server reports. The static helpers build the request messages of a turn, and
 * TurnAsync and TryTurnAsync send them as one call and collect the replies. A test owns its
 * harness and must dispose it, which closes the channel and then the server.
 */
using Microsoft.Extensions.Logging;
using Grpc.Core;
using Grpc.Net.Client;
using Service;
using Velkor.LocalService.Audio;
using Velkor.LocalService.Identity;
using Config = Service.GetResponseRequest.Types.GetResponseConfig;
using Data = Service.GetResponseRequest.Types.GetResponseData;

namespace Velkor.LocalService.Tests;

/// <summary>A started local service with numbered ids and the built-in voice, and a client over loopback.</summary>
public sealed class ServiceHarness : IAsyncDisposable
{
    /// <summary>
    /// Bounds the start of the server and each turn, so that a hanging call fails its test instead
    /// of blocking the run.
    /// </summary>
    public static readonly TimeSpan TestTimeout = TimeSpan.FromSeconds(20);

    private readonly GrpcChannel _channel;

    /// <summary>
    /// Private, so that an instance cannot exist before its server has started and its channel is
    /// open.
    /// </summary>
    private ServiceHarness(LocalVelkorServer server, GrpcChannel channel)
    {
        Server = server;
        _channel = channel;
        Client = new VelkorService.VelkorServiceClient(channel);
    }

    public LocalVelkorServer Server { get; }

    public VelkorService.VelkorServiceClient Client { get; }

    /// <summary>
    /// A null argument keeps the usual test setup. chooseVoice wins over voice: it passes null to
    /// the options, which leaves the choice to the service, whereas a null voice alone means the
    /// ToneVoice.
    /// </summary>
    public static async Task<ServiceHarness> StartAsync(string? apiKey = null, IVoiceSynthesizer? voice = null,
        int? maxReceiveMessageSize = null, TimeSpan? idleCallTimeout = null, ILoggerProvider? logs = null,
        bool chooseVoice = false)
    {
        // Read for the idle timeout, so that a test which sets none runs with the service's own
        // value.
        var defaults = new LocalServiceOptions();
        var server = new LocalVelkorServer(new LocalServiceOptions
        {
            IdleCallTimeout = idleCallTimeout ?? defaults.IdleCallTimeout,
            RequiredApiKey = apiKey,
            Voice = chooseVoice ? null : voice ?? new ToneVoice(),
            Ids = new SequentialIdSource(),
            ConfigureLogging = logging =>
            {
                logging.ClearProviders();
                if (logs is not null)
                {
                    logging.AddProvider(logs);
                }
            },
        });
        // Switched on before the start, so that the first call is already recorded for tests that
        // look into Requests.
        server.Requests.Enabled = true;
        await server.StartAsync(0).WaitAsync(TestTimeout);
        // GrpcAddress is read after the start has finished. Without an argument the receive limit
        // is 4 MB, which is also the gRPC client's default.
        var channel = GrpcChannel.ForAddress(server.GrpcAddress,
            new GrpcChannelOptions { MaxReceiveMessageSize = maxReceiveMessageSize ?? 4 * 1024 * 1024 });
        return new ServiceHarness(server, channel);
    }

    /// <summary>The words of every audio chunk of a reply, in order: what the character says.</summary>
    public static string SpokenText(IEnumerable<GetResponseResponse> replies) =>
        string.Join(' ', replies.Where(r => r.AudioResponse?.AudioData.Length > 0 && r.AudioResponse.TextData.Length > 0)
            .Select(r => r.AudioResponse.TextData.Trim()));

    public static GetResponseRequest ConfigMessage(Config config) => new() { GetResponseConfig = config };

    public static GetResponseRequest TextMessage(string text) => new() { GetResponseData = new Data { TextData = text } };

    /// <summary>
    /// Silent 16-bit audio: two zero bytes for each sample, so 8820 samples become 17640 bytes.
    /// </summary>
    public static GetResponseRequest AudioMessage(int samples) =>
        new() { GetResponseData = new Data { AudioData = Google.Protobuf.ByteString.CopyFrom(new byte[samples * 2]) } };

    public static GetResponseRequest TriggerMessage(string name, string message = "") =>
        new() { GetResponseData = new Data { TriggerData = new TriggerConfig { TriggerName = name, TriggerMessage = message } } };

    /// <summary>
    /// Facial data is requested exactly when a face model is given. The sample rate stays unset, so
    /// a test that sends voice has to fill it in.
    /// </summary>
    public static Config TextConfig(string characterId = "npc-1", string sessionId = "-1", FaceModel? faceModel = null,
        ActionConfig? actions = null, string apiKey = "") => new()
    {
        CharacterId = characterId,
        ApiKey = apiKey,
        SessionId = sessionId,
        AudioConfig = new AudioConfig { EnableFacialData = faceModel is not null, FaceModel = faceModel ?? FaceModel.Unspecified },
        ActionConfig = actions,
    };

    /// <summary>Runs one turn: writes every message, completes the request stream and reads all replies.</summary>
    public async Task<List<GetResponseResponse>> TurnAsync(IEnumerable<GetResponseRequest> messages, Metadata? headers = null)
    {
        // Replies read before a failure are dropped here; a test that needs them calls
        // TryTurnAsync.
        var (replies, failure) = await TryTurnAsync(messages, headers);
        return failure is null ? replies : throw failure;
    }

    /// <summary>Like <see cref="TurnAsync"/>, but hands back the replies read before a failure together with it.</summary>
    public async Task<(List<GetResponseResponse> Replies, RpcException? Failure)> TryTurnAsync(
        IEnumerable<GetResponseRequest> messages, Metadata? headers = null, DateTime? deadline = null)
    {
        using var timeout = new CancellationTokenSource(TestTimeout);
        using var call = Client.GetResponse(headers, deadline, timeout.Token);
        var replies = new List<GetResponseResponse>();
        try
        {
            // The request stream is completed before the first reply is read. This suits turns
            // whose messages are known up front, not an exchange where one message depends on an
            // earlier reply.
            foreach (var message in messages)
            {
                await call.RequestStream.WriteAsync(message);
            }

            await call.RequestStream.CompleteAsync();
            while (await call.ResponseStream.MoveNext(timeout.Token))
            {
                replies.Add(call.ResponseStream.Current);
            }

            return (replies, null);
        }
        catch (RpcException failure)
        {
            // Writing, completing and reading can each end here, and the list then holds what had
            // arrived by that time. Exceptions of other types pass through to the test.
            return (replies, failure);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The client side closes first, so that the server does not shut down with this channel
        // still open.
        _channel.Dispose();
        await Server.DisposeAsync();
    }
}
