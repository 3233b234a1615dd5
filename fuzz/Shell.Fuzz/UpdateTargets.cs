using System.Text;

namespace Shell.Fuzz;

/// <summary>The readers of the update's own files: the release record and the size file.</summary>
internal static class UpdateTargets
{
    /// <summary>A release record's bytes; a record that reads must read back the same from what it writes.</summary>
    public static void Release(ReadOnlySpan<byte> input)
    {
        if (ReleaseRecord.TryParse(input, out _) is not { } record)
            return;
        if (ReleaseRecord.TryParse(record.ToBytes(), out var why) != record)
            throw new InvalidDataException("a release record does not read back (" + why + "): " + Encoding.UTF8.GetString(input));
    }

    /// <summary>The size file's text, then the sum over every name it lists.</summary>
    public static void SizeFile(ReadOnlySpan<byte> input)
    {
        var sizes = AssetbundleUpdater.ParseSizes(Encoding.UTF8.GetString(input));
        var total = AssetbundleUpdater.SumSizes(sizes, [.. sizes.Keys]);
        if (total < 0)
            throw new InvalidOperationException($"sizes summed to {total}");
    }

    internal static List<byte[]> Samples(string target) => target == "release"
        ? [
            new ReleaseRecord
            {
                AppVersion = "1.0.0",
                ResVersion = "1.0.12",
                Manifest = FileDigest.Of("manifest"u8),
                Sizes = FileDigest.Of("sizes"u8),
                Package = FileDigest.Of("package"u8),
            }.ToBytes(),
            new ReleaseRecord { AppVersion = "2.3.4", ResVersion = "2.3.4", Manifest = FileDigest.Of([]) }.ToBytes(),
        ]
        : [Encoding.UTF8.GetBytes("a.assetbundle,12\nui/b.assetbundle,2147483647,x\nc.assetbundle,2147483647\n\nlonely\n")];
}
