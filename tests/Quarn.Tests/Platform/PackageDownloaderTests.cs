/*
 * Drives a PackageDownloader against a loopback HTTP server, saving into a uniquely named
 * temporary folder per test. Download starts one transfer and blocks until the downloader is idle,
 * while the callbacks fill two queues. Each test then reads the queues and the files left on disk,
 * so a result, its count and its leftovers are checked together.
 */
using System.Collections.Concurrent;
using Quarn.Platform;
using Shell.Testing;

namespace Quarn.Tests.Platform;

public sealed class PackageDownloaderTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "downloads-" + Guid.NewGuid().ToString("N"));
    private readonly PackageDownloader _downloader;
    private readonly ConcurrentQueue<int> _progress = new();
    private readonly ConcurrentQueue<PackageDownloadResult> _results = new();

    public PackageDownloaderTests() => _downloader = new PackageDownloader(folder: _folder);

    public void Dispose()
    {
        _downloader.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, true);
    }

    private void Download(string? url, string? saveName)
    {
        // The callbacks may run on another thread, hence the concurrent queues. The bounded wait
        // turns a stuck download into a failure instead of a hang.
        _downloader.Start(url, saveName, _progress.Enqueue, _results.Enqueue);
        Assert.True(_downloader.WhenIdle().Wait(TimeSpan.FromSeconds(20)));
    }

    /// <summary>
    /// The folder may not exist when a download ends before anything is written, which counts as no
    /// files.
    /// </summary>
    private string[] FilesLeft => Directory.Exists(_folder) ? Directory.GetFiles(_folder) : [];

    [Fact]
    public void Start_ServedPackage_RisingProgressTo100ThenOneSuccess()
    {
        var package = new byte[300_000];
        new Random(7).NextBytes(package);
        using var server = new LoopbackHttpServer(_ => Task.FromResult((200, package)));

        // One leading slash is accepted and dropped: the package lands directly in the folder as
        // game_1.1.0.apk.
        Download(server.Url + "game.apk", "/game_1.1.0.apk");

        Assert.Equal([PackageDownloadResult.Succeeded], _results);
        Assert.Equal(100, _progress.Last());
        // Comparing the sequence with its sorted self allows repeated percentages but no step
        // backwards.
        Assert.Equal(_progress.Order(), _progress);
        Assert.Equal(package, File.ReadAllBytes(Path.Combine(_folder, "game_1.1.0.apk")));
        Assert.Single(FilesLeft);
    }

    [Fact]
    public void Start_ServerError_FailedAndNoFileLeft()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply(404));

        Download(server.Url + "missing.apk", "p.apk");

        Assert.Equal([PackageDownloadResult.Failed], _results);
        Assert.Empty(FilesLeft);
    }

    [Theory]
    [InlineData("../escape.apk")]
    [InlineData("/sub/dir.apk")]
    [InlineData("sub\\dir.apk")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData(null)]
    public void Start_SaveNameLeavesTheFolder_RefusedWithoutARequest(string? saveName)
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply(200, "x"));

        Download(server.Url + "x.apk", saveName);

        Assert.Equal([PackageDownloadResult.RefusedName], _results);
        Assert.Null(_downloader.SavePath(saveName));
        // No request reached the server, so the name is checked before the network is used.
        Assert.Empty(server.Requests);
        Assert.Empty(FilesLeft);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x.apk")]
    [InlineData("not a url")]
    [InlineData(null)]
    public void Start_NotHttp_Failed(string? url)
    {
        // The save name is valid here, so only the address can cause the failure.
        Download(url, "p.apk");

        Assert.Equal([PackageDownloadResult.Failed], _results);
        Assert.Empty(FilesLeft);
    }
}
