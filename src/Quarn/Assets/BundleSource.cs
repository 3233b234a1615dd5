using System.Diagnostics.CodeAnalysis;
using Microsoft.Win32.SafeHandles;

namespace Quarn.Assets;

/// <summary>Random access to a bundle's bytes, from a file or from memory.</summary>
internal abstract class BundleSource : IDisposable
{
    public abstract long Length { get; }

    /// <summary>Fills the whole buffer from the offset; false when the source ends first.</summary>
    public abstract bool ReadExactly(long offset, Span<byte> buffer);

    public virtual void Dispose()
    {
    }

    [SuppressMessage("Reliability", "CA2000", Justification = "The source owns the handle; a failed construction closes it.")]
    public static BundleSource FromFile(string path)
    {
        // Delete and write sharing: the hot update may replace a file whose old copy is still open.
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        try
        {
            return new FileBundleSource(handle);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    public static BundleSource FromMemory(byte[] data) => new MemoryBundleSource(data);

    private sealed class FileBundleSource(SafeFileHandle handle) : BundleSource
    {
        private readonly long _length = RandomAccess.GetLength(handle);

        public override long Length => _length;

        public override bool ReadExactly(long offset, Span<byte> buffer)
        {
            while (buffer.Length > 0)
            {
                var n = RandomAccess.Read(handle, buffer, offset);
                if (n <= 0)
                    return false;
                buffer = buffer[n..];
                offset += n;
            }
            return true;
        }

        public override void Dispose()
        {
            handle.Dispose();
            base.Dispose();
        }
    }

    private sealed class MemoryBundleSource(byte[] data) : BundleSource
    {
        public override long Length => data.Length;

        public override bool ReadExactly(long offset, Span<byte> buffer)
        {
            if (offset < 0 || offset + buffer.Length > data.Length)
                return false;
            data.AsSpan((int)offset, buffer.Length).CopyTo(buffer);
            return true;
        }
    }
}
