namespace Quarn.Platform;

/// <summary>How a package download ended.</summary>
public enum PackageDownloadResult
{
    Succeeded,

    /// <summary>Not an http or https address, the server refused, or the transfer or the file failed.</summary>
    Failed,

    /// <summary>The save name would leave the download folder; nothing was fetched.</summary>
    RefusedName,
}
