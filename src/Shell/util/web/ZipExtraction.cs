using System.IO.Compression;
using System.IO.Hashing;
using Quarn.Storage;

namespace App.UI;

/// <summary>Extraction of a cached archive; each file lands whole under its final name or not at all.</summary>
internal static class ZipExtraction
{
    public static bool Extract(string url, string targetFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(targetFolder);
        var archivePath = PathTools.CachePath(url, null, createFolder: false);
        var name = PathTools.GetFileName(url);
        if (!File.Exists(archivePath))
            return false;
        Logger.LogError(name);
        var prefix = name + "/";
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(targetFolder));
        using var archive = Open(archivePath);
        if (archive is null || Entries(archive, archivePath) is not { } entries)
            return false;
        var complete = true;
        foreach (var entry in entries)
        {
            // Folders have no name of their own; they are made as their files need them.
            if (entry.Name.Length == 0)
                continue;
            var entryName = entry.FullName.StartsWith(prefix, StringComparison.Ordinal) ? entry.FullName[prefix.Length..] : entry.FullName;
            var target = Path.GetFullPath(Path.Combine(root, entryName));
            if (!target.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                Logger.LogError("Decompress: entry {0} of {1} refused, it leads outside {2}", entry.FullName, archivePath, root);
                complete = false;
                continue;
            }
            complete &= ExtractEntry(entry, target, archivePath);
        }
        return complete;
    }

    private static ZipArchive? Open(string archivePath)
    {
        try
        {
            return ZipFile.OpenRead(archivePath);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            LogUnreadable(archivePath, e);
            return null;
        }
    }

    // The entry table is read on first use, so a damaged one shows only here.
    private static System.Collections.ObjectModel.ReadOnlyCollection<ZipArchiveEntry>? Entries(ZipArchive archive, string archivePath)
    {
        try
        {
            return archive.Entries;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            LogUnreadable(archivePath, e);
            return null;
        }
    }

    private static void LogUnreadable(string archivePath, Exception e) =>
        Logger.LogError("Decompress: {0} is not a readable zip archive: {1}", archivePath, e.Message);

    private static bool ExtractEntry(ZipArchiveEntry entry, string target, string archivePath)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            AtomicFile.Write(target, file => CopyChecked(entry, file));
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            Logger.LogError("Decompress: entry {0} of {1} not extracted: {2}", entry.FullName, archivePath, e.Message);
            return false;
        }
    }

    // The archive reader checks neither the stored checksum nor the stated size, so a damaged
    // entry would come out as a plausible file; both are checked before the file is kept.
    private static void CopyChecked(ZipArchiveEntry entry, Stream file)
    {
        using var content = entry.Open();
        var buffer = new byte[81920];
        var crc = new Crc32();
        long length = 0;
        int n;
        while ((n = content.Read(buffer)) > 0)
        {
            crc.Append(buffer.AsSpan(0, n));
            length += n;
            file.Write(buffer, 0, n);
        }
        if (length != entry.Length || crc.GetCurrentHashAsUInt32() != entry.Crc32)
            throw new InvalidDataException($"content does not match the archive's size or checksum ({length} of {entry.Length} bytes)");
    }
}
