/*
 * Runs ResourceWebRequester against local files and a loopback server and checks both the
 * request's results and the copy it writes to the temporary folder. Run is the shared path: it
 * takes a request from the pool, initialises and starts it, then pumps Update until IsDone. The
 * request's bytes and text keep the body as received, while the written copy may have been
 * restored with the scrambling key. Each test disposes its requests, which returns them to the
 * pool.
 */
using System.Security.Cryptography;
using AssetBundles;
using Quarn.AppServices;
using Quarn.Assets;
using Shell.Testing;

namespace Shell.Tests.Assets;

public sealed class ResourceWebRequesterTests : IDisposable
{
    private const byte Key = 0x5A;

    private readonly ShellFixture _shell = new();

    /// <summary>
    /// The setting is decimal text, so 0x5A is stored as "90". Field initialisers run before this
    /// body, so the fixture already exists when the key is set.
    /// </summary>
    public ResourceWebRequesterTests() => AppSettings.Set(BundleScrambling.KeySetting, Key.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private string TempFolder => Path.Combine(_shell.PersistentBundles, AssetBundleManager.ABTmp);

    public void Dispose() => _shell.Dispose();

    private static ResourceWebRequester Run(string name, string url, bool manifest = false, bool bundle = false, bool hash = false)
    {
        var request = ResourceWebRequester.Get();
        request.Init(name, url, true, manifest, bundle);
        // Set before Start, since the body is fetched and written from then on.
        request.HashesBody = hash;
        Assert.Equal(0f, request.Progress());
        request.Start();
        // No manager drives the request here, so the wait itself has to call Update or the request
        // would not finish.
        Net.Wait.Until(request.IsDone, request.Update, request.ToString());
        // Run also serves the failing cases, so progress must reach 1 after an error or a refusal
        // too.
        Assert.Equal(1f, request.Progress());
        return request;
    }

    private string WriteSource(string name, byte[] bytes)
    {
        var path = Path.Combine(_shell.Root, "source", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static byte[] PlainBundle()
    {
        var writer = new BundleWriter();
        writer.Add("Assets/AssetsPackage/UI/a.txt", AssetKind.Text, "hello"u8.ToArray());
        return writer.ToArray();
    }

    [Fact]
    public void ScrambledBundle_RestoredOnDisk_BytesStayAsReceived()
    {
        var plain = PlainBundle();
        // Xor works in place, so a copy is scrambled and plain stays usable for the comparison.
        var scrambled = plain.ToArray();
        BundleScrambling.Xor(scrambled, Key);
        var url = "file://" + WriteSource("ui/a.assetbundle", scrambled);

        using var request = Run("ui/a.assetbundle", url, bundle: true);

        Assert.Null(request.error);
        Assert.Equal(scrambled, request.bytes);
        Assert.Equal(plain, File.ReadAllBytes(Path.Combine(TempFolder, "ui", "a.assetbundle")));
        var opened = request.assetbundle;
        Assert.Equal("hello", opened?.LoadAsset<TextAsset>("Assets/AssetsPackage/UI/a.txt")?.Text);
        opened?.Unload(true);
    }

    /// <summary>
    /// Restoring starts at eight bytes. "version" (7) is written unchanged, while "version1" (8) is
    /// XORed with the key even though it was never scrambled. The text property shows the received
    /// body in both cases.
    /// </summary>
    [Theory]
    [InlineData(7, false)]
    [InlineData(8, true)]
    public void ShortBodies_SevenBytesWrittenAsIs_LongerOnesRestoredWhateverTheyHold(int length, bool restored)
    {
        var body = "version1"u8[..length].ToArray();
        using var request = Run("v.bytes", WriteSource("v.bytes", body));

        var written = File.ReadAllBytes(Path.Combine(TempFolder, "v.bytes"));
        var expected = body.ToArray();
        if (restored)
            BundleScrambling.Xor(expected, Key);
        Assert.Equal(expected, written);
        Assert.Equal(System.Text.Encoding.UTF8.GetString(body), request.text);
    }

    /// <summary>
    /// A body that is already a plain bundle is written unchanged and reports key 0, although a key
    /// is set. The scrambled one is restored and reports 0x5A. Both end as the same file and so
    /// have the same MD5.
    /// </summary>
    [Theory]
    [InlineData(true, Key)]
    [InlineData(false, 0)]
    public void HashedRequest_CarriesTheWrittenCopysMd5_AndTheKeyItWasRestoredWith(bool scrambled, byte key)
    {
        var plain = PlainBundle();
        var body = plain.ToArray();
        if (scrambled)
            BundleScrambling.Xor(body, Key);
        var url = "file://" + WriteSource("a.assetbundle", body);

        using var hashed = Run("a.assetbundle", url, hash: true);
        using var plainRequest = Run("b.assetbundle", url);
        // Asks for a hash but has no source, so a null WrittenHash can mean a failed request as
        // well as one that did not ask.
        using var failed = Run("c.assetbundle", "file://" + Path.Combine(_shell.Root, "missing"), hash: true);

        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        md5.AppendData(plain);
        Assert.Equal(new BodyHash(Hash128.FromBytes(md5.GetHashAndReset()), key), hashed.WrittenHash);
        Assert.Equal(plain, File.ReadAllBytes(Path.Combine(TempFolder, "a.assetbundle")));
        Assert.Null(plainRequest.WrittenHash);
        Assert.Null(failed.WrittenHash);
    }

    [Fact]
    public void ManifestKind_AlwaysTheFixedTempFile_StoredAsReceived()
    {
        // At 26 bytes this would be XORed in an ordinary request, so finding it unchanged shows
        // that the manifest flag turns restoring off.
        var body = "not a bundle, not restored"u8.ToArray();

        using var request = Run("AssetBundles", WriteSource("AssetBundles", body), manifest: true);

        Assert.Equal(body, File.ReadAllBytes(Path.Combine(TempFolder, ResourceWebRequester.ManifestTempFileName)));
        Assert.False(File.Exists(Path.Combine(TempFolder, "AssetBundles")));
    }

    [Fact]
    public void MissingLocalFile_DoneWithErrorLoggedOnce_EmptyTempFile()
    {
        var url = Path.Combine(_shell.Root, "nothing-here.assetbundle");

        using var request = Run("nothing.assetbundle", url, bundle: true);

        Assert.NotNull(request.error);
        Assert.Single(_shell.Log.Errors, e => e.StartsWith(Logger.ErrorPrefix + url + ":", StringComparison.Ordinal));
        // A failed request still leaves a file, with no content, so the file's existence does not
        // mean success; check error instead.
        Assert.Empty(File.ReadAllBytes(Path.Combine(TempFolder, "nothing.assetbundle")));
        Assert.Null(request.assetbundle);
    }

    [Fact]
    public void HttpErrorStatus_ErrorTextCarriesTheStatusLine()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply(404, "gone"));

        using var request = Run("res_version.bytes", server.Url + "res_version.bytes");

        Assert.StartsWith("HTTP/1.1 404 ", request.error, StringComparison.Ordinal);
        Assert.Contains(Logger.ErrorPrefix + server.Url + "res_version.bytes:" + request.error, _shell.Log.Errors);
    }

    [Fact]
    public void SelfSignedServer_CertificateRejected()
    {
        using var server = new LoopbackHttpServer(_ => new LoopbackHttpServer.Answer(Body: "x"u8.ToArray()), tls: true);

        using var request = Run("res_version.bytes", server.Url + "res_version.bytes");

        Assert.Contains("SSL", request.error, StringComparison.Ordinal);
        // The connection fails during the TLS handshake, before any HTTP request reaches the
        // server.
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// Covers climbing out directly and from a subfolder, an absolute path, a backslash, a drive
    /// prefix and the empty name.
    /// </summary>
    [Theory]
    [InlineData("../escape.bytes")]
    [InlineData("ui/../../escape.bytes")]
    [InlineData("/tmp/escape.bytes")]
    [InlineData("ui\\escape.bytes")]
    [InlineData("C:escape.bytes")]
    [InlineData("")]
    public void NameLeavingTheTempFolder_RefusedWithoutFetchingOrWriting(string name)
    {
        // The source exists and can be read, so an error can only come from the name.
        var source = WriteSource("escape.bytes", "secret!!"u8.ToArray());

        using var request = Run(name, source);

        Assert.Contains("refused", request.error, StringComparison.Ordinal);
        Assert.Null(request.bytes);
        Assert.Null(request.assetbundle);
        Assert.False(File.Exists(Path.Combine(_shell.PersistentBundles, "escape.bytes")));
        // The temporary folder may exist, but then it must be empty.
        Assert.False(Directory.Exists(TempFolder) && Directory.EnumerateFileSystemEntries(TempFolder).Any());
    }

    [Fact]
    public void RequestNamedByUrl_TempCopyStaysInsideTheTempFolder()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply(200, "a picture"));

        // A name that is itself a URL is accepted despite its "../..", because its copy is placed
        // below the "web" folder.
        using var request = Run(server.Url + "pics/../../a.png", server.Url + "pics/a.png");

        Assert.Null(request.error);
        Assert.StartsWith(Path.Combine(TempFolder, "web") + Path.DirectorySeparatorChar, request.TempFilePath, StringComparison.Ordinal);
        Assert.True(File.Exists(request.TempFilePath));
    }

    [Fact]
    public void Pool_SequenceCountsInstances_AndDisposedOnesComeBack()
    {
        // Earlier requests left instances in the pool; hold them so the next ones are new.
        var earlier = Enumerable.Range(0, ResourceWebRequester.PooledCount).Select(_ => ResourceWebRequester.Get()).ToList();
        var first = ResourceWebRequester.Get();
        var second = ResourceWebRequester.Get();
        Assert.Equal(first.Sequence + 1, second.Sequence);
        first.Dispose();
        // Disposed twice on purpose. If the second call pooled it again, the next two Get calls
        // would both return this instance.
        first.Dispose();

        var again = ResourceWebRequester.Get();
        var fresh = ResourceWebRequester.Get();

        Assert.Same(first, again);
        Assert.NotSame(first, fresh);
        again.Dispose();
        second.Dispose();
        fresh.Dispose();
        // Hands the held instances back, so that later tests find the pool filled again.
        earlier.ForEach(r => r.Dispose());
    }
}
