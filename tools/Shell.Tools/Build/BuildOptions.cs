namespace Shell.Tools.Build;

/// <summary>What `shell-tool build` is asked to do.</summary>
public sealed record BuildOptions(string ContentDir, string OutDir)
{
    /// <summary>Overrides the content's "app_version.bytes".</summary>
    public string? AppVersion { get; init; }

    /// <summary>Overrides the content's "res_version.bytes".</summary>
    public string? ResVersion { get; init; }

    /// <summary>
    /// The server folder's resource version (major.minor.patch, not older than the package's), so a
    /// package and the update that follows it come from one build. The package's own when null.
    /// </summary>
    public string? ServerResVersion { get; init; }

    /// <summary>Overrides the content's "channel_name.bytes".</summary>
    public string? Channel { get; init; }

    /// <summary>XOR the bundles with the deployment's scramble key.</summary>
    public bool Scramble { get; init; }

    /// <summary>PEM file of the ECDSA P-256 private key that signs the server folder's release record; unsigned when null.</summary>
    public string? SignKey { get; init; }

    /// <summary>
    /// Also sign the manifest and version files one by one, as packages released before the
    /// release record check them. Needs <see cref="SignKey"/>.
    /// </summary>
    public bool LegacySignatures { get; init; }

    /// <summary>The application package this release ships: its length and SHA-256 go into the release record. None when null.</summary>
    public string? PackageFile { get; init; }

    /// <summary>Root URL the server folder is reached at (nginx, a CDN): writes its update configuration. None when null.</summary>
    public Uri? BaseUrl { get; init; }

    /// <summary>Deployment settings that win over the content's "settings.json" (the environment, in the command).</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();

    public string PackageDir => Path.Combine(OutDir, "package");
    public string ServerDir => Path.Combine(OutDir, "server");
}
