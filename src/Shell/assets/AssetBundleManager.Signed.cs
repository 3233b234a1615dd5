using System.Collections;

namespace AssetBundles;

// A file of the resource server fetched together with its signature.
public sealed partial class AssetBundleManager
{
    /// <summary>
    /// Downloads <paramref name="requestName"/> from the resource server (at most
    /// <paramref name="maxLength"/> bytes) and "&lt;file&gt;.sig" beside it (same query) at the same
    /// time, and verifies the signature under the package's key as <paramref name="fileName"/>.
    /// <paramref name="done"/> gets the request (the caller disposes it; null without a server
    /// URL) and why it cannot be used, or null when it verified.
    /// </summary>
    internal IEnumerator DownloadSignedFile(string requestName, string fileName, long maxLength, Action<ResourceWebRequester?, string?> done)
    {
        var request = DownloadAssetFileAsync(requestName, false);
        if (request is null)
        {
            done(null, "no resource server URL");
            yield break;
        }
        request.MaxBodyLength = maxLength;
        var signature = DownloadAssetFileAsync(SignatureName(requestName), false);
        if (signature is not null)
            signature.MaxBodyLength = MaxSignatureLength;
        yield return request;
        if (signature is not null)
            yield return signature;
        var failure = request.error;
        if (failure is null)
        {
            var text = signature is { error: null } ? signature.text : null;
            if (UpdateSignature.PublicKey is not { } publicKey)
            {
                failure = "the package carries no key";
            }
            else if (!UpdateSignature.Verify(publicKey, fileName, request.bytes ?? [], text, out var why))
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

    // A signature is 88 characters of Base64.
    private const int MaxSignatureLength = 4 << 10;

    // "release.json?v12" is signed by "release.json.sig?v12".
    private static string SignatureName(string requestName)
    {
        var query = requestName.IndexOf('?', StringComparison.Ordinal);
        return query < 0
            ? requestName + UpdateSignature.Suffix
            : string.Concat(requestName.AsSpan(0, query), UpdateSignature.Suffix, requestName.AsSpan(query));
    }
}
