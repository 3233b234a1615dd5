using System.Security.Cryptography;
using Shell.Tools.Signing;
using Shell.Tools.UpdateServer;

namespace Shell.Tools.Build;

public sealed partial class ContentBuilder
{
    /// <summary>The server files a signed package checks before it uses them.</summary>
    public static readonly string[] SignedFileNames = [ManifestBundleName, AppVersionFileName, ResVersionFileName];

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

    /// <summary>
    /// "name.sig" beside each signed file; without a key, none at all, since a signature left from
    /// an earlier build would no longer match and would only mislead.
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
        foreach (var name in SignedFileNames)
        {
            var bytes = File.ReadAllBytes(Path.Combine(serverBundleDir, name));
            var path = Path.Combine(serverBundleDir, name + UpdateSignature.Suffix);
            // ECDSA signatures differ each time: one that still holds is kept, so an unchanged build stays unchanged.
            if (File.Exists(path) && UpdateSignature.Verify(publicKey, name, bytes, File.ReadAllText(path), out _))
            {
                _unchanged.Add(Path.GetRelativePath(options.OutDir, path).Replace('\\', '/'));
                continue;
            }
            WriteIfChanged(path, s_utf8.GetBytes(UpdateSignature.Sign(key, name, bytes) + "\n"));
        }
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
