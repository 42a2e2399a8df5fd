namespace Protocol.Tests;

/// <summary>Byte strings written as hex pairs ("23 00 FF"), so expected layouts read like a dump.</summary>
internal static class Hex
{
    public static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexString(bytes);
}
