/*
 * Collects entries from memory or as file paths and streams them out as one bundle: header, entry
 * table, then the data back to back. Add and AddFile only validate and record a Pending with its
 * length; WriteTo computes the table from those lengths before any data is copied, so a source
 * file must keep its size until then. The table and the copy loop walk the same sorted dictionary,
 * which keeps the offsets in step with the data. Output goes through Write, which also feeds the
 * hash.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Quarn.Assets;

/// <summary>
/// Writes a bundle file. Entries are written sorted by name so the same content always gives
/// the same bytes, and with them the same content hash.
/// </summary>
public sealed class BundleWriter
{
    private const int CopyBufferSize = 1 << 17;

    /// <summary>
    /// Ordinal order does not depend on the machine's culture, which the stable bytes and hash rely
    /// on.
    /// </summary>
    private readonly SortedDictionary<string, Pending> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    /// <summary>Adds an entry from memory. Names are full asset paths and must be unique.</summary>
    public void Add(string name, AssetKind kind, ReadOnlyMemory<byte> data, ReadOnlyMemory<byte> meta = default)
    {
        Validate(name);
        // The meta is copied but the data is only referenced, so the caller must leave that memory
        // unchanged until the bundle is written.
        _entries.Add(name, new Pending(kind, meta.ToArray(), data, null, data.Length));
    }

    /// <summary>Adds an entry whose bytes are copied from a file when the bundle is written.</summary>
    public void AddFile(string name, AssetKind kind, string path, ReadOnlyMemory<byte> meta = default)
    {
        Validate(name);
        // The size is taken now while the content is read in WriteTo; a missing file already
        // throws here.
        _entries.Add(name, new Pending(kind, meta.ToArray(), default, path, new FileInfo(path).Length));
    }

    /// <summary>Writes the bundle and returns the MD5 of the written bytes.</summary>
    /// <exception cref="IOException">A source file changed size while it was copied.</exception>
    public Hash128 WriteTo(Stream output)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var table = BuildTable();
        Span<byte> header = stackalloc byte[BundleFormat.HeaderLength];
        BundleFormat.SignatureBytes.CopyTo(header);
        header[BundleFormat.VersionAt] = BundleFormat.Version;
        BinaryPrimitives.WriteInt32LittleEndian(header[BundleFormat.EntryCountAt..], _entries.Count);
        BinaryPrimitives.WriteInt32LittleEndian(header[BundleFormat.TableLengthAt..], table.Length);
        Write(output, md5, header);
        Write(output, md5, table);

        var buffer = new byte[CopyBufferSize];
        foreach (var (name, e) in _entries)
        {
            if (e.Path is null)
            {
                Write(output, md5, e.Data.Span);
                continue;
            }
            // Buffer size 1 turns off the stream's own buffering, as the reads already go through
            // the large buffer.
            using var input = new FileStream(e.Path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            long copied = 0;
            int n;
            // Never reads past the recorded length, so a file that grew cannot shift the entries
            // after it.
            while (copied < e.Length && (n = input.Read(buffer, 0, (int)Math.Min(buffer.Length, e.Length - copied))) > 0)
            {
                Write(output, md5, buffer.AsSpan(0, n));
                copied += n;
            }
            // The first test catches a file that shrank, the second one that grew. The output
            // already holds part of the bundle when this throws.
            if (copied != e.Length || input.Length != e.Length)
                throw new IOException($"'{e.Path}' changed while the bundle entry '{name}' was written");
        }
        return Hash128.FromBytes(md5.GetHashAndReset());
    }

    /// <summary>The whole bundle in memory.</summary>
    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    private byte[] BuildTable()
    {
        // Must add up the same fields the loop below writes. A 5-byte name without meta takes 2 +
        // 5 + 1 + 4 + 16 = 28 bytes, and with that single entry the data starts at 16 + 28 = 44.
        var size = 0;
        foreach (var (name, e) in _entries)
            size += sizeof(ushort) + Encoding.UTF8.GetByteCount(name) + sizeof(byte) + sizeof(int) + e.Meta.Length + BundleFormat.EntryRangeLength;
        var table = new byte[size];
        long offset = BundleFormat.HeaderLength + (long)size;
        var pos = 0;
        foreach (var (name, e) in _entries)
        {
            // The name goes in first, two bytes ahead, because encoding it yields the length that
            // is then written before it.
            var nameLength = Encoding.UTF8.GetBytes(name, table.AsSpan(pos + sizeof(ushort)));
            // The cast loses nothing: Validate refuses names over 65535 bytes.
            BinaryPrimitives.WriteUInt16LittleEndian(table.AsSpan(pos), (ushort)nameLength);
            pos += sizeof(ushort) + nameLength;
            table[pos++] = (byte)e.Kind;
            BinaryPrimitives.WriteInt32LittleEndian(table.AsSpan(pos), e.Meta.Length);
            pos += sizeof(int);
            e.Meta.CopyTo(table, pos);
            pos += e.Meta.Length;
            BinaryPrimitives.WriteInt64LittleEndian(table.AsSpan(pos), offset);
            BinaryPrimitives.WriteInt64LittleEndian(table.AsSpan(pos + sizeof(long)), e.Length);
            pos += BundleFormat.EntryRangeLength;
            offset += e.Length;
        }
        return table;
    }

    private void Validate(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Encoding.UTF8.GetByteCount(name) > ushort.MaxValue)
            throw new ArgumentException($"entry name too long: {name}", nameof(name));
        if (_entries.ContainsKey(name))
            throw new ArgumentException($"entry '{name}' added twice", nameof(name));
    }

    private static void Write(Stream output, IncrementalHash md5, ReadOnlySpan<byte> data)
    {
        md5.AppendData(data);
        output.Write(data);
    }

    /// <summary>
    /// A null Path means the bytes are in Data; otherwise Data is empty and the file is read at
    /// writing time.
    /// </summary>
    private sealed record Pending(AssetKind Kind, byte[] Meta, ReadOnlyMemory<byte> Data, string? Path, long Length);
}
