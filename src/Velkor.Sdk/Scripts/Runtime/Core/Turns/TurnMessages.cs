using Google.Protobuf;
using Service;
using static Service.GetResponseRequest.Types;

namespace Velkor.Scripts.Turns;

/// <summary>The messages a turn writes: the configuration first, then its input. Pure; any thread.</summary>
internal static class TurnMessages
{
    /// <summary>
    /// A turn's configuration. A sample rate of 0 is not sent; no action configuration leaves the field absent;
    /// audio stays on, and the speaker and language fields are never set.
    /// </summary>
    public static GetResponseRequest Config(string characterID, string apiKey, string sessionID, int sampleRateHertz,
        bool enableFacialData, FaceModel faceModel, ActionConfig? actionConfig)
    {
        var config = new GetResponseConfig
        {
            CharacterId = characterID,
            ApiKey = apiKey,
            SessionId = sessionID,
            AudioConfig = new AudioConfig
            {
                SampleRateHertz = sampleRateHertz,
                EnableFacialData = enableFacialData,
                FaceModel = faceModel,
            },
        };
        if (actionConfig is not null)
        {
            config.ActionConfig = actionConfig;
        }

        return new GetResponseRequest { GetResponseConfig = config };
    }

    public static GetResponseRequest Text(string text) =>
        new() { GetResponseData = new GetResponseData { TextData = text } };

    public static GetResponseRequest Trigger(TriggerConfig trigger) =>
        new() { GetResponseData = new GetResponseData { TriggerData = trigger } };

    /// <summary>A chunk of 16-bit PCM; the bytes are wrapped, not copied, so they must not change afterwards.</summary>
    public static GetResponseRequest Audio(byte[] pcm) =>
        new() { GetResponseData = new GetResponseData { AudioData = UnsafeByteOperations.UnsafeWrap(pcm) } };
}
