/*
 * Cuts received chunks of any size into packages, alternating between a fixed-size header and the
 * body whose length it announces. Progress is kept in fields, so a package may span several chunks
 * and a chunk may hold several packages. Finished packages enter a locked queue that Update drains
 * on the main thread.
 */
namespace Session.Client;

public sealed partial class Transporter
{
    /// <summary>Assembles bytes [offset, limit) into packages; receive-completion thread only.</summary>
    internal void processBytes(byte[] bytes, int offset, int limit)
    {
        while (true)
        {
            switch (State)
            {
                case TransportState.readHead:
                    if (!readHead(bytes, ref offset, limit))
                        return;
                    break;
                case TransportState.readBody:
                    if (!readBody(bytes, ref offset, limit))
                        return;
                    break;
                default:
                    return;
            }
        }
    }

    private bool readHead(byte[] bytes, ref int offset, int limit)
    {
        // With 3 header bytes stored, need is 1; a shorter chunk is stored whole and the next call
        // resumes there.
        var need = HeadLength - bufferOffset;
        var available = limit - offset;
        if (available < need)
        {
            Buffer.BlockCopy(bytes, offset, headBuffer, bufferOffset, available);
            bufferOffset += available;
            return false;
        }
        Buffer.BlockCopy(bytes, offset, headBuffer, bufferOffset, need);
        offset += need;
        // The whole header is here: only now is an array of the announced size made.
        pkgLength = PackageProtocol.BodyLength(headBuffer);
        buffer = new byte[pkgLength + HeadLength];
        Buffer.BlockCopy(headBuffer, 0, buffer, 0, HeadLength);
        bufferOffset = HeadLength;
        // True even when the chunk is used up, so a package with an empty body completes at once.
        return Switch(TransportState.readHead, TransportState.readBody);
    }

    private bool readBody(byte[] bytes, ref int offset, int limit)
    {
        var package = buffer!;
        // bufferOffset counts the header too: for a 10-byte body, need starts at 10 + 4 - 4 = 10.
        var need = pkgLength + HeadLength - bufferOffset;
        var available = limit - offset;
        if (available < need)
        {
            Buffer.BlockCopy(bytes, offset, package, bufferOffset, available);
            bufferOffset += available;
            return false;
        }
        Buffer.BlockCopy(bytes, offset, package, bufferOffset, need);
        offset += need;
        if (package[0] == (byte)PackageType.PKG_KICK)
            _kicked = true;
        lock (m_cLock)
            m_seqReceiveMsg.Enqueue(package);
        buffer = null;
        bufferOffset = 0;
        pkgLength = 0;
        // The switch fails if close came meanwhile, so closed is never overwritten.
        return Switch(TransportState.readBody, TransportState.readHead) && offset < limit;
    }
}
