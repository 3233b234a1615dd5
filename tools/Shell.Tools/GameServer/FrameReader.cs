namespace Shell.Tools.GameServer;

/// <summary>Reads a frame whose length the peer declared, without taking that length on trust.</summary>
internal static class FrameReader
{
    // A declared length costs nothing until its bytes arrive: the buffer starts at this size and
    // doubles as it fills, so a header alone never holds megabytes.
    internal const int InitialSize = 16 * 1024;

    /// <summary>The head followed by <paramref name="bodyLength"/> bytes read from the stream.</summary>
    /// <exception cref="EndOfStreamException">The stream ended inside the frame.</exception>
    internal static async Task<byte[]> ReadAsync(Stream stream, ReadOnlyMemory<byte> head, int bodyLength, CancellationToken token)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bodyLength);
        var total = head.Length + bodyLength;
        var buffer = new byte[Math.Min(total, Math.Max(InitialSize, head.Length))];
        head.CopyTo(buffer);
        var filled = head.Length;
        while (filled < total)
        {
            if (filled == buffer.Length)
                Array.Resize(ref buffer, (int)Math.Min(total, buffer.Length * 2L));
            var read = await stream.ReadAsync(buffer.AsMemory(filled), token).ConfigureAwait(false);
            if (read == 0)
                throw new EndOfStreamException($"the connection ended {total - filled} bytes into a frame");
            filled += read;
        }
        return buffer;
    }
}
