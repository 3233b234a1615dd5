/*
 * Checks files that a ResourceServer serves from memory, and the path matching of its fault rules.
 * InitializeAsync starts a server on a temporary folder that also holds a stale file under the
 * in-memory file's path, so the GET test can tell which source answered. The HEAD test asks for
 * the same entry without its body. The FaultRule tests call Matches and Validate directly and send
 * no request, though the server is started for them too.
 */
using System.Net;
using System.Text;
using Shell.Tools.UpdateServer;

namespace Shell.Tools.Tests.UpdateServer;

public sealed class ServedFileTests : IAsyncLifetime
{
    private static readonly HttpClient s_http = new();
    /// <summary>
    /// The non-ASCII name takes more bytes than characters in UTF-8, so a Content-Length counted in
    /// characters would fail the HEAD test.
    /// </summary>
    private static readonly byte[] s_list = Encoding.UTF8.GetBytes("""{"servers":[{"id":1,"name":"漂流港·一区","port":3010}]}""");
    private readonly string _root = Directory.CreateTempSubdirectory("shell-served-").FullName;
    /// <summary>
    /// Null until InitializeAsync, which xUnit awaits before the test body; that is why Url can use
    /// it with "!".
    /// </summary>
    private ResourceServer? _server;

    public async Task InitializeAsync()
    {
        // A file of the same name in the folder must not win over what the owner generates.
        File.WriteAllText(Path.Combine(_root, "serverlist.json"), "stale");
        File.WriteAllText(Path.Combine(_root, "notice.txt"), "hello");
        // The key is the request path with its leading slash, while Url is given the path without
        // one and resolves it against BaseUrl.
        _server = await ResourceServer.StartAsync(_root, new ResourceServerOptions
        {
            Files = new Dictionary<string, ServedFile> { ["/serverlist.json"] = new(s_list, "application/json; charset=utf-8") },
        });
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its folder is deleted, so it is no longer serving files
        // that are disappearing.
        await _server!.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    private Uri Url(string path) => new(_server!.BaseUrl, path);

    [Fact]
    public async Task Get_InMemoryFile_WinsOverTheFolderAndIsNotCached()
    {
        using var response = await s_http.GetAsync(Url("serverlist.json"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(s_list, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("utf-8", response.Content.Headers.ContentType?.CharSet);
        Assert.True(response.Headers.CacheControl?.NoStore);
        // The folder's other files are served as before.
        Assert.Equal("hello", await s_http.GetStringAsync(Url("notice.txt")));
    }

    [Fact]
    public async Task Head_InMemoryFile_HasTheLengthAndNoBody()
    {
        using var request = new HttpRequestMessage(HttpMethod.Head, Url("serverlist.json"));
        using var response = await s_http.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // HEAD must announce the byte length a GET would send, while the body read below stays
        // empty.
        Assert.Equal(s_list.Length, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The star also spans slashes, as the "ui/banner" row shows. For "/a*a" the prefix "/a" and
    /// the suffix "a" need at least 3 characters: "/a" has 2 and fails, "/aa" has 3 and matches
    /// with an empty run.
    /// </summary>
    [Theory]
    [InlineData("/AssetBundles/*.assetbundle", "/AssetBundles/lua.assetbundle", true)]
    [InlineData("/AssetBundles/*.assetbundle", "/AssetBundles/ui/banner.assetbundle", true)]
    [InlineData("/AssetBundles/*.assetbundle", "/AssetBundles/res_version.bytes", false)]
    [InlineData("/AssetBundles/*.assetbundle", "/AssetBundles/AssetBundles", false)]
    [InlineData("/AssetBundles/*.assetbundle", "/other/lua.assetbundle", false)]
    // Prefix and suffix may not share characters: "/a*a" is not "/a".
    [InlineData("/a*a", "/a", false)]
    [InlineData("/a*a", "/aa", true)]
    [InlineData("/AssetBundles/*", "/AssetBundles/lua.assetbundle", true)]
    [InlineData("/AssetBundles/lua.assetbundle", "/AssetBundles/lua.assetbundle", true)]
    public void Matches_OneStar_StandsForAnyRun(string rule, string path, bool expected)
    {
        Assert.Equal(expected, new FaultRule { Path = rule, DelayMilliseconds = 1 }.Matches(path));
    }

    [Fact]
    public void Validate_TwoStars_IsRefused()
    {
        // The exception comes from Validate, not from setting Path: the initializer accepts the
        // pattern with two stars.
        var e = Assert.Throws<ArgumentException>(() => new FaultRule { Path = "/*/x/*", DelayMilliseconds = 1 }.Validate());
        Assert.Contains("one \"*\" at most", e.Message, StringComparison.Ordinal);
    }
}
