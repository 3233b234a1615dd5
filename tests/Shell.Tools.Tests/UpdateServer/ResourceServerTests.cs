/*
 * Runs a ResourceServer over a temporary folder and checks over HTTP what it serves and what it
 * refuses. InitializeAsync builds two sibling trees, the served root and a folder outside it, and
 * joins them with symbolic links before it starts the server. The tests then request paths through
 * Get or the shared client and compare the answers with the files written there. DisposeAsync
 * stops the server before it deletes both trees.
 */
using System.Net;
using System.Net.Http.Headers;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Hosting.Internal;
using Shell.Tools.UpdateServer;

namespace Shell.Tools.Tests.UpdateServer;

public sealed class ResourceServerTests : IAsyncLifetime
{
    // Several of the server's read chunks and a ragged end, so a dropped or repeated chunk shows.
    private const int BigLength = (5 * 1024 * 1024) + 12345;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "shell-serve-" + Guid.NewGuid().ToString("N"));
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "shell-serve-outside-" + Guid.NewGuid().ToString("N"));
    private static readonly HttpClient s_http = new();
    private byte[] _big = [];
    private ResourceServer? _server;

    /// <summary>
    /// Set once InitializeAsync has finished, which xUnit awaits before it runs the test.
    /// </summary>
    private ResourceServer Server => _server!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "AssetBundles"));
        Directory.CreateDirectory(Path.Combine(_root, ".git"));
        _big = new byte[BigLength];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(3).NextBytes(_big);
        File.WriteAllBytes(Path.Combine(_root, "AssetBundles", "ui.assetbundle"), _big);
        File.WriteAllText(Path.Combine(_root, "AssetBundles", "AssetBundles"), "manifest");
        File.WriteAllText(Path.Combine(_root, "AssetBundles", "res_version.bytes"), "1.0.3");
        File.WriteAllText(Path.Combine(_root, "notice.txt"), "hello");
        File.WriteAllText(Path.Combine(_root, "empty.txt"), "");
        File.WriteAllText(Path.Combine(_root, ".env"), "secret");
        File.WriteAllText(Path.Combine(_root, ".git", "config"), "secret");
        Directory.CreateDirectory(Path.Combine(_outside, "inner"));
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(_outside, "inner", "secret.txt"), "secret");
        Link("out-file.txt", Path.Combine(_outside, "secret.txt"));
        Link("out-dir", _outside);
        // A relative target is read from the link's own folder. Both trees lie side by side in the
        // temp folder, so ".." plus the outside folder's name leads there.
        Link("out-relative", Path.Combine("..", Path.GetFileName(_outside)));
        // Lexically root/far/../secret.txt, but the kernel climbs from where "far" leads.
        Link("far", Path.Combine(_outside, "inner"));
        // Followed for real, "far" is the outside folder's "inner", and ".." from there reaches
        // the outside secret.txt. A check on the text alone would take the target for a path
        // inside the root.
        Link("far-up.txt", Path.Combine("far", "..", "secret.txt"));
        // Points at itself, so it never resolves to a file; the request must still end in a plain
        // 404.
        Link("loop", "loop");
        // The requested name has no leading dot, but the target does: the hidden rule has to hold
        // for where a link leads, too.
        Link("dot-link", ".git");
        Link("in-file.txt", "notice.txt");
        Link("in-dir", Path.Combine(_root, "AssetBundles"));
        // Climbs from AssetBundles back to the root's notice.txt. The target contains ".." yet
        // stays inside, so it must be served.
        Link(Path.Combine("AssetBundles", "up-and-in.txt"), Path.Combine("..", "notice.txt"));
        _server = await ResourceServer.StartAsync(_root);
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
        // A recursive delete removes the links themselves, not what they point to, so the outside
        // tree is still there for the next line.
        Directory.Delete(_root, true);
        Directory.Delete(_outside, true);
    }

    private void Link(string path, string target) => File.CreateSymbolicLink(Path.Combine(_root, path), target);

    private async Task<HttpResponseMessage> Get(string path, RangeHeaderValue? range = null)
    {
        // SendAsync buffers the whole body before it returns, so the request can be disposed here
        // while the caller still reads the response. A null range sends no Range header.
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(Server.BaseUrl, path));
        request.Headers.Range = range;
        return await s_http.SendAsync(request);
    }

    [Theory]
    [InlineData("notice.txt", "text/plain", "hello")]
    [InlineData("in-file.txt", "text/plain", "hello")]
    [InlineData("in-dir/res_version.bytes", "application/octet-stream", "1.0.3")]
    [InlineData("AssetBundles/up-and-in.txt", "text/plain", "hello")]
    [InlineData("empty.txt", "text/plain", "")]
    [InlineData("AssetBundles/AssetBundles", "application/octet-stream", "manifest")]
    [InlineData("AssetBundles/res_version.bytes", "application/octet-stream", "1.0.3")]
    public async Task Get_File_ServedWithItsType(string path, string type, string body)
    {
        using var response = await Get(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Hidden, missing, looping and outside paths all get the same 404, so the status does not tell
    /// a client which of them exist.
    /// </summary>
    [Theory]
    [InlineData(".env")]
    [InlineData(".git/config")]
    [InlineData("missing.txt")]
    [InlineData("out-file.txt")]
    [InlineData("out-dir/secret.txt")]
    [InlineData("out-dir/inner/secret.txt")]
    [InlineData("out-relative/secret.txt")]
    [InlineData("far/secret.txt")]
    [InlineData("far-up.txt")]
    [InlineData("loop")]
    [InlineData("dot-link/config")]
    public async Task Get_HiddenMissingOrOutsideTheRoot_NotFound(string path)
    {
        using var response = await Get(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Get_LargeFile_ArrivesByteExact()
    {
        using var response = await Get("AssetBundles/ui.assetbundle");
        Assert.Equal(BigLength, response.Content.Headers.ContentLength);
        Assert.Equal(_big, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Get_LargeFileByManyClientsAtOnce_EachArrivesByteExact()
    {
        // Select is lazy: the downloads start when Task.WhenAll enumerates it, all eight before
        // the first is awaited, so they overlap.
        var downloads = Enumerable.Range(0, 8).Select(_ => s_http.GetByteArrayAsync(new Uri(Server.BaseUrl, "AssetBundles/ui.assetbundle")));
        foreach (var body in await Task.WhenAll(downloads))
            Assert.Equal(_big, body);
    }

    /// <summary>
    /// The cases are a single byte, a slice from the middle, an open end (the last 10 bytes) and a
    /// suffix range, where a null start means "the last 100 bytes".
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(1000L, 3_000_000L)]
    [InlineData(BigLength - 10L, null)]
    [InlineData(null, 100L)]
    public async Task Get_Range_PartialContentOfThatSlice(long? from, long? to)
    {
        using var response = await Get("AssetBundles/ui.assetbundle", new RangeHeaderValue(from, to));
        // For the suffix case the start is BigLength - 100 = 5255225 - 100 = 5255125, as ?? binds
        // more loosely than the minus.
        var start = (int)(from ?? BigLength - to!.Value);
        // HTTP ranges include their last byte and C# slices do not, hence the + 1: 0-0 becomes
        // [0..1], one byte. Open and suffix ranges run to the end of the file.
        var end = from is null || to is null ? BigLength : (int)to.Value + 1;
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(_big[start..end], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Head_LargeFile_LengthWithoutBody()
    {
        // A HEAD answer carries the length a GET would have, with no body after it.
        using var request = new HttpRequestMessage(HttpMethod.Head, new Uri(Server.BaseUrl, "AssetBundles/ui.assetbundle"));
        using var response = await s_http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(BigLength, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public void Start_HostLifetime_LeavesSignalsToTheOwner()
    {
        // A console lifetime swallows Ctrl+C and SIGTERM of the process that embeds the server.
        Assert.IsNotType<ConsoleLifetime>(Server.Services.GetRequiredService<IHostLifetime>());
    }
}
