using System.IO.Pipelines;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Win32.SafeHandles;

namespace Shell.Tools.UpdateServer;

/// <summary>
/// Sends files into the response pipe in large chunks read straight into its buffers. Kestrel's
/// own file sending copies through a stream in small pieces, each a trip through the thread pool,
/// and spends its time there rather than on the socket.
/// </summary>
internal sealed class FileBodyFeature : IHttpResponseBodyFeature
{
    // Each chunk is one read, one flush and one wake-up of the socket's sender: at 64 KB those
    // trips cost more than the copying; past 1 MB they stop mattering.
    private const int ChunkSize = 1024 * 1024;

    private readonly IHttpResponseBodyFeature _inner;

    public FileBodyFeature(IHttpResponseBodyFeature inner)
    {
        _inner = inner;
    }

    public Stream Stream => _inner.Stream;

    public PipeWriter Writer => _inner.Writer;

    public void DisableBuffering() => _inner.DisableBuffering();

    public Task StartAsync(CancellationToken cancellationToken = default) => _inner.StartAsync(cancellationToken);

    public Task CompleteAsync() => _inner.CompleteAsync();

    public async Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default)
    {
        using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, FileOptions.SequentialScan);
        var length = RandomAccess.GetLength(file);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, length);
        var end = length;
        if (count is { } n)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(n, nameof(count));
            ArgumentOutOfRangeException.ThrowIfGreaterThan(n, length - offset, nameof(count));
            end = offset + n;
        }
        await _inner.StartAsync(cancellationToken).ConfigureAwait(false);
        await Copy(file, offset, end, _inner.Writer, cancellationToken).ConfigureAwait(false);
    }

    private static async Task Copy(SafeFileHandle file, long offset, long end, PipeWriter writer, CancellationToken cancellationToken)
    {
        while (offset < end)
        {
            var memory = writer.GetMemory((int)Math.Min(ChunkSize, end - offset));
            var want = (int)Math.Min(memory.Length, end - offset);
            // Synchronous: a read from the page cache costs less than handing it to another thread.
            var read = RandomAccess.Read(file, memory.Span[..want], offset);
            if (read == 0)
                throw new EndOfStreamException($"the file ended {end - offset} bytes early");
            writer.Advance(read);
            offset += read;
            var flushed = await writer.FlushAsync(cancellationToken).ConfigureAwait(false);
            if (flushed.IsCompleted || flushed.IsCanceled)
                return;
        }
    }
}
