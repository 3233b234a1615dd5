using System.Collections;
using AssetBundles;

// Files of the resource server that say what the update takes (the manifest, the version files),
// fetched together with their signatures when the package carries a key.
public sealed partial class AssetbundleUpdater
{
    /// <summary>
    /// Downloads <paramref name="requestName"/> from the resource server and, when the package
    /// carries a key, "&lt;file&gt;.sig" beside it (same cache-busting suffix) at the same time.
    /// <paramref name="done"/> gets the request (the caller disposes it; null without a server URL)
    /// and why it cannot be used, or null when it arrived and, if required, verified as
    /// <paramref name="fileName"/>.
    /// </summary>
    private static IEnumerator DownloadVerified(string requestName, string fileName, bool manifest, Action<ResourceWebRequester?, string?> done)
    {
        var manager = AssetBundleManager.Instance;
        var request = manager.DownloadAssetFileAsync(requestName, manifest);
        var publicKey = UpdateSignature.PublicKey;
        var signature = publicKey is null || request is null ? null : manager.DownloadAssetFileAsync(SignatureName(requestName), false);
        if (request is not null)
            yield return request;
        if (signature is not null)
            yield return signature;
        var failure = request is null ? "no resource server URL" : request.error;
        if (failure is null && publicKey is not null)
        {
            var text = signature is { error: null } ? signature.text : null;
            if (!UpdateSignature.Verify(publicKey, fileName, request!.bytes ?? [], text, out var why))
            {
                if (signature?.error is { } error)
                    why += " (" + signature.assetbundleName + ": " + error + ")";
                Logger.LogError("lqt;UpdateSignature;" + fileName + ": " + why);
                failure = why;
            }
        }
        signature?.Dispose();
        done(request, failure);
    }

    // "AssetBundles?v12" is signed by "AssetBundles.sig?v12".
    private static string SignatureName(string requestName)
    {
        var query = requestName.IndexOf('?', StringComparison.Ordinal);
        return query < 0
            ? requestName + UpdateSignature.Suffix
            : string.Concat(requestName.AsSpan(0, query), UpdateSignature.Suffix, requestName.AsSpan(query));
    }
}
