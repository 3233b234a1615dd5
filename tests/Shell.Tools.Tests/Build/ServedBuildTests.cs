using Quarn.Assets;
using Shell.Tools.Build;
using Shell.Tools.UpdateServer;
using WebRequest = Quarn.Networking.WebRequest;

namespace Shell.Tools.Tests.Build;

public sealed class ServedBuildTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    private static WebRequest Fetch(Uri url)
    {
        var request = WebRequest.Get(url.ToString()).SendWebRequest();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!request.IsDone && DateTime.UtcNow < until)
            Thread.Sleep(5);
        return request;
    }

    [Fact]
    public async Task Serve_BuiltServerFolder_HandsOutWhatTheHotUpdateDownloads()
    {
        var result = new ContentBuilder(_content.Options.Plain with { Scramble = true }).Build();
        File.WriteAllText(Path.Combine(_content.Out, "server", ".secret"), "hidden");
        await using var server = await ResourceServer.StartAsync(Path.Combine(_content.Out, "server"));
        var files = new Uri(server.BaseUrl, "AssetBundles/");

        using var manifestRequest = Fetch(new Uri(files, "AssetBundles"));
        var manifestBundle = AssetBundle.LoadFromMemory(manifestRequest.DownloadHandler.Data)!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        manifestBundle.Unload(false);
        Assert.Equal(result.Bundles.Select(b => b.Name), manifest.GetAllAssetBundles());

        using var bundleRequest = Fetch(new Uri(files, "ui/myatlas_png.assetbundle"));
        var plain = BundleScrambling.Restore(bundleRequest.DownloadHandler.Data, result.ScrambleKey);
        Assert.NotNull(AssetBundle.LoadFromMemory(plain));

        using var sizes = Fetch(new Uri(files, ContentBuilder.SizeFileName));
        Assert.Contains("lua.assetbundle,", sizes.DownloadHandler.Text, StringComparison.Ordinal);
        using var version = Fetch(new Uri(files, ContentBuilder.ResVersionFileName));
        Assert.Equal("1.0.3", version.DownloadHandler.Text);

        using var missing = Fetch(new Uri(files, "nope.assetbundle"));
        Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
        using var hidden = Fetch(new Uri(server.BaseUrl, ".secret"));
        Assert.Equal(404, hidden.ResponseCode);
        Assert.Equal("127.0.0.1", server.BaseUrl.Host);
    }
}
