/*
 * Converts between bytes and spaced hex text such as "04 03", so expected bytes stay readable in
 * assertions.
 */
namespace Shell.Tests.Net;

internal static class Hex
{
    internal static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));

    internal static string Of(ReadOnlySpan<byte> bytes)
    {
        var text = Convert.ToHexString(bytes);
        return string.Join(' ', Enumerable.Range(0, text.Length / 2).Select(i => text.Substring(i * 2, 2)));
    }
}
