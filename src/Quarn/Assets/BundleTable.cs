/*
 * Turns the start of a bundle, read through a BundleSource, into a checked list of entries. Read
 * takes the fixed header first and tests its fields before they size an allocation, then loads the
 * whole table in one read and lets TryReadEntry walk it, with pos carrying the place from entry to
 * entry. The data of the entries is not read here; only its offsets and lengths are compared with
 * the source's length. Malformed bytes give null and a reason through Fail.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quarn.Assets;

/// <summary>Reads and checks the entry table of a bundle file.</summary>
internal static class BundleTable
{
    // Name length, kind, meta length, offset and length: what an entry with empty name and meta takes.
    private const int MinEntryLength = sizeof(ushort) + sizeof(byte) + sizeof(int) + BundleFormat.EntryRangeLength;

    /// <summary>The entries in file order, or null with the reason the bytes are not a bundle.</summary>
    public static List<BundleEntry>? Read(BundleSource source, out string? error)
    {
        var fileLength = source.Length;
        Span<byte> header = stackalloc byte[BundleFormat.HeaderLength];
        if (fileLength < BundleFormat.HeaderLength || !source.ReadExactly(0, header))
            return Fail(out error, $"file too short ({fileLength} bytes)");
        if (!BundleFormat.HasSignature(header))
            return Fail(out error, "wrong signature");
        if (header[BundleFormat.VersionAt] != BundleFormat.Version)
            return Fail(out error, $"unknown format version {header[BundleFormat.VersionAt]}");
        var count = BinaryPrimitives.ReadInt32LittleEndian(header[BundleFormat.EntryCountAt..]);
        var tableLength = BinaryPrimitives.ReadInt32LittleEndian(header[BundleFormat.TableLengthAt..]);
        if (count < 0 || count > BundleFormat.MaxEntries)
            return Fail(out error, $"bad entry count {count}");
        if (tableLength < 0 || tableLength > BundleFormat.MaxTableLength || BundleFormat.HeaderLength + (long)tableLength > fileLength)
            return Fail(out error, "entry table runs past the end of the file");
        // Bounds the count before it becomes a list capacity. The smallest entry takes 2 + 1 + 4 +
        // 16 = 23 bytes, so a table of 100 bytes can hold at most 4.
        if (count > tableLength / MinEntryLength)
            return Fail(out error, $"bad entry count {count} for a table of {tableLength} bytes");

        var table = new byte[tableLength];
        if (!source.ReadExactly(BundleFormat.HeaderLength, table))
            return Fail(out error, "entry table truncated");

        var dataStart = BundleFormat.HeaderLength + (long)tableLength;
        var entries = new List<BundleEntry>(count);
        var names = new HashSet<string>(StringComparer.Ordinal);
        var pos = 0;
        for (var i = 0; i < count; i++)
        {
            if (!TryReadEntry(table, ref pos, out var entry))
                return Fail(out error, $"entry {i} truncated");
            // The limit is a subtraction because offset + length could overflow; testing for a
            // negative length first keeps the subtraction in range. With a 40-byte table data
            // starts at 56, so a 10-byte entry in a 100-byte file may start at 56 to 90.
            if (entry.Offset < dataStart || entry.Length < 0 || entry.Offset > fileLength - entry.Length)
                return Fail(out error, $"entry '{entry.Name}' lies outside the file");
            if (!names.Add(entry.Name))
                return Fail(out error, $"entry '{entry.Name}' appears twice");
            if (!Enum.IsDefined(entry.Kind))
                return Fail(out error, $"entry '{entry.Name}' has unknown kind {(byte)entry.Kind}");
            entries.Add(entry);
        }
        error = null;
        return entries;
    }

    private static bool TryReadEntry(byte[] table, ref int pos, out BundleEntry entry)
    {
        // Stays null on every false return, so callers may use it only after true.
        entry = null!;
        var span = table.AsSpan();
        if (pos + sizeof(ushort) > span.Length)
            return false;
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(span[pos..]);
        pos += sizeof(ushort);
        // Covers the name, the kind and the meta length together, so the reads up to the meta
        // length need no check of their own.
        if (pos + nameLength + sizeof(byte) + sizeof(int) > span.Length)
            return false;
        string name;
        try
        {
            // Strict decoding throws on invalid UTF-8 instead of putting in replacement
            // characters, which could make two different names equal.
            name = new UTF8Encoding(false, true).GetString(span.Slice(pos, nameLength));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        pos += nameLength;
        var kind = (AssetKind)span[pos++];
        var metaLength = BinaryPrimitives.ReadInt32LittleEndian(span[pos..]);
        pos += sizeof(int);
        // Summed as long because a meta length near int.MaxValue would wrap an int and pass the
        // test.
        if (metaLength < 0 || pos + (long)metaLength + BundleFormat.EntryRangeLength > span.Length)
            return false;
        var meta = span.Slice(pos, metaLength).ToArray();
        pos += metaLength;
        var offset = BinaryPrimitives.ReadInt64LittleEndian(span[pos..]);
        var length = BinaryPrimitives.ReadInt64LittleEndian(span[(pos + sizeof(long))..]);
        pos += BundleFormat.EntryRangeLength;
        entry = new BundleEntry(name, kind, meta, offset, length);
        return true;
    }

    private static List<BundleEntry>? Fail(out string? error, string reason)
    {
        error = reason;
        return null;
    }
}
