/*
 * Pins down what a voice turn puts on the wire: the bytes of its samples and its header entries.
 */
using Velkor.Scripts.Turns;
using Velkor.Scripts.Utils;

namespace Velkor.Sdk.Tests.Core;

public sealed class TurnEncodingTests
{
    /// <summary>
    /// Samples scale by 32767: 0.5 gives 16383.5, cut to 16383 or 0x3FFF, sent as FF 3F; -1 gives
    /// -32767 or 0x8001, sent as 01 80.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0xFF, 0x7F)]
    [InlineData(-1.0f, 0x01, 0x80)]
    [InlineData(0.5f, 0xFF, 0x3F)]
    [InlineData(0f, 0x00, 0x00)]
    [InlineData(-0.00001f, 0x00, 0x00)] // truncated toward zero, not rounded down
    public void Samples_are_sent_as_signed_16_bit_little_endian(float sample, byte low, byte high)
    {
        Assert.Equal([low, high], VoiceCapture.EncodePcm16([sample]));
    }

    [Fact]
    public void Every_turn_names_the_client_platform_and_the_protocol_version_with_fixed_wire_values()
    {
        Assert.Equal([("source", "Velkor Engine"), ("version", "3.0.0")], TurnHeaders.Create().Select(entry => (entry.Key, entry.Value)));
    }
}
