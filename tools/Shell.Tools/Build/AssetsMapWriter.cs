/*
 * Turns the asset rows into the mapping file's bytes, sorted so that the same rows give the same
 * file whatever order they arrive in.
 */
using System.Text;

namespace Shell.Tools.Build;

/// <summary>The asset path mapping file: one "bundle,package path" line per asset.</summary>
internal static class AssetsMapWriter
{
    public const string PackagePath = "AssetsMap.bytes";

    public static string BundleName => BundleNaming.NameOf(PackagePath);

    public static byte[] Write(IEnumerable<(string Bundle, string PackagePath)> rows)
    {
        var sb = new StringBuilder();
        // Ordinal comparison keeps the order independent of the machine's culture.
        foreach (var (bundle, path) in rows.OrderBy(r => r.Bundle, StringComparer.Ordinal).ThenBy(r => r.PackagePath, StringComparer.Ordinal))
            sb.Append(bundle).Append(',').Append(path).Append('\n');
        // UTF-8 without a byte order mark.
        return new UTF8Encoding(false).GetBytes(sb.ToString());
    }
}
