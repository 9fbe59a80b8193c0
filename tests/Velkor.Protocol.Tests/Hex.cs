/*
 * Turns messages into uppercase hex, and hex text with optional spaces into bytes.
 */
using Google.Protobuf;

namespace Velkor.Protocol.Tests;

internal static class Hex
{
    public static string Of(IMessage message) => Convert.ToHexString(message.ToByteArray());

    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
}
