using System.Security.Cryptography;
using Shell.Tools.Signing;
using Shell.Tools.UpdateServer;

namespace Shell.Tools.Build;

public sealed partial class ContentBuilder
{
    /// <summary>The server files that packages released before the release record check one by one (--legacy-signatures).</summary>
    public static readonly string[] LegacySignedFileNames = [ManifestBundleName, AppVersionFileName, ResVersionFileName];

    public static bool IsHttpUrl(Uri url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return url.IsAbsoluteUri && url.Scheme is "http" or "https";
    }

    /// <summary>An absolute http:// or https:// URL, as --base-url takes it.</summary>
    public static bool TryParseHttpUrl(string text, out Uri url) =>
        Uri.TryCreate(text, UriKind.Absolute, out url!) && IsHttpUrl(url);

    private ECDsa? LoadSigningKey()
    {
        if (options.SignKey is null)
            return null;
        try
        {
            return SigningKey.Load(options.SignKey);
        }
        catch (InvalidDataException e)
        {
            throw new BuildException("--sign-key: " + e.Message, e);
        }
    }

    private void CheckBaseUrl()
    {
        if (options.BaseUrl is { } url && !IsHttpUrl(url))
            throw new BuildException($"--base-url '{url}' is not an absolute http:// or https:// URL");
    }

    /// <summary>Read before anything is written, so a package that cannot be read leaves the output as it was.</summary>
    private FileDigest? PackageDigest()
    {
        if (options.PackageFile is not { } file)
            return null;
        if (!File.Exists(file))
            throw new BuildException($"--package '{Path.GetFullPath(file)}' not found");
        try
        {
            return FileDigest.OfFile(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BuildException($"cannot read --package '{Path.GetFullPath(file)}': {e.Message}", e);
        }
    }

    /// <summary>
    /// The release record names the server files as they now are on disk, so it is written after
    /// them and digests what will be served, not what was meant to be written.
    /// </summary>
    private void WriteReleaseRecord(Versions versions, FileDigest? package, string serverBundleDir)
    {
        var record = new ReleaseRecord
        {
            AppVersion = versions.App,
            ResVersion = versions.ServerRes,
            Manifest = FileDigest.OfFile(Path.Combine(serverBundleDir, ManifestBundleName)),
            Sizes = FileDigest.OfFile(Path.Combine(serverBundleDir, SizeFileName)),
            Package = package,
        };
        WriteIfChanged(Path.Combine(serverBundleDir, ReleaseRecord.FileName), record.ToBytes());
    }

    /// <summary>
    /// "release.json.sig", and with --legacy-signatures one beside each file older packages check;
    /// no other of those, and without a key none at all, since a signature left from an earlier
    /// build would no longer match, or would keep vouching for a file on its own, and only mislead.
    /// </summary>
    private void WriteSignatures(ECDsa? key, string serverBundleDir)
    {
        if (key is null)
        {
            foreach (var stale in Directory.EnumerateFiles(serverBundleDir, "*" + UpdateSignature.Suffix))
                TryDelete(stale);
            return;
        }
        var publicKey = SigningKey.PublicKeyText(key);
        Sign(key, publicKey, serverBundleDir, ReleaseRecord.FileName);
        foreach (var name in LegacySignedFileNames)
        {
            if (options.LegacySignatures)
                Sign(key, publicKey, serverBundleDir, name);
            else
                TryDelete(Path.Combine(serverBundleDir, name + UpdateSignature.Suffix));
        }
    }

    private void Sign(ECDsa key, string publicKey, string serverBundleDir, string name)
    {
        var bytes = File.ReadAllBytes(Path.Combine(serverBundleDir, name));
        var path = Path.Combine(serverBundleDir, name + UpdateSignature.Suffix);
        // ECDSA signatures differ each time: one that still holds is kept, so an unchanged build stays unchanged.
        if (File.Exists(path) && UpdateSignature.Verify(publicKey, name, bytes, File.ReadAllText(path), out _))
        {
            _unchanged.Add(Path.GetRelativePath(options.OutDir, path).Replace('\\', '/'));
            return;
        }
        WriteIfChanged(path, s_utf8.GetBytes(UpdateSignature.Sign(key, name, bytes) + "\n"));
    }

    /// <summary>
    /// The update configuration for a server folder served as plain files; without --base-url none,
    /// since `shell-tool serve` makes one for whatever URL it is reached at and a file left from an
    /// earlier build would win over that.
    /// </summary>
    private void WriteUpdateConfiguration(BuildState nextState)
    {
        var path = Path.Combine(options.ServerDir, UpdateConfiguration.RelativePath);
        if (options.BaseUrl is not { } url)
        {
            // One the content's Server/ holds is served as it is.
            if (nextState.ServerFiles.Contains(UpdateConfiguration.RelativePath, StringComparer.Ordinal))
                return;
            TryDelete(path);
            TryDeleteEmptyFolder(Path.GetDirectoryName(path)!);
            return;
        }
        WriteIfChanged(path, UpdateConfiguration.ToBytes(UpdateConfiguration.Generate(options.ServerDir, url)));
    }

    private static void TryDeleteEmptyFolder(string dir)
    {
        try
        {
            if (Directory.Exists(dir) && !Directory.EnumerateFileSystemEntries(dir).Any())
                Directory.Delete(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: an empty folder serves nothing.
        }
    }
}
