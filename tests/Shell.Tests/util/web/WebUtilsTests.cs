/*
 * Covers the download and cache route, both directly through WebUtils.Ins and through the
 * LoadUtils calls that deliver its results. Most tests register an answer on the loopback server,
 * start a load, step the shell until the callback has run, and then compare three records:
 * requests received, files in the cache and log lines. Together these tell a fetch from a cache
 * hit and a delivered result from a stored one. All three belong to the testbed, which is new for
 * each test, so counts start at zero.
 */
using System.Text;
using App.UI;
using Quarn.Assets;
using Quarn.Networking;
using Shell.Testing;

namespace Shell.Tests.Util;

public sealed class WebUtilsTests : IDisposable
{
    private readonly WebTestbed _web = new();

    public void Dispose() => _web.Dispose();

    private string CachePath(params string[] parts) => Path.Combine([_web.CacheRoot, .. parts]);

    /// <summary>
    /// Compares whole lines, so the message for a fresh write is not counted again inside the
    /// longer "已经本地缓存" message that ends with the same text.
    /// </summary>
    private int LogLines(string text) => _web.Shell.Log.Lines.Count(l => l == Logger.LogPrefix + text);

    /// <summary>
    /// The third row shows that an escaped name is stored as it stands in the URL: the file is
    /// called "a%20b.png", not "a b.png".
    /// </summary>
    [Theory]
    [InlineData("img/hero.png", "", "png/hero.png")]
    [InlineData("img/hero.png", "beta", "png/beta/hero.png")]
    [InlineData("img/a%20b.png", "", "png/a%20b.png")]
    public void Load_SecondLoadOfSameUrl_ServedFromCacheWithoutFetchOrWrite(string file, string version, string cached)
    {
        var png = WebTestbed.Png(6, 4);
        var url = _web.Serve(file, png);

        var first = _web.Await<Sprite>(done => WebUtils.Ins.Load(url, version, done));

        Assert.NotNull(first);
        Assert.Equal((6f, 4f), (first.Rect.Width, first.Rect.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), first.Pivot);
        var path = CachePath(cached.Split('/'));
        // The cache holds the body exactly as it was sent, not a re-encoded picture.
        Assert.Equal(png, File.ReadAllBytes(path));
        Assert.Equal([cached], _web.CachedFiles());
        Assert.Equal(1, LogLines("本地缓存" + path));
        var written = File.GetLastWriteTimeUtc(path);

        // Asks for another type than the first load. The stored bytes are decoded again for it, so
        // the entry does not depend on what was first requested.
        var second = _web.Await<Texture2D>(done => WebUtils.Ins.Load(url, version, done));

        Assert.Equal((6, 4), (second!.Width, second.Height));
        // Still one request after two loads; the unchanged log count and write time below show
        // that the hit did not rewrite the file either.
        Assert.Equal(1, _web.Hits(file));
        Assert.Equal(1, LogLines("已经本地缓存" + path));
        Assert.Equal(1, LogLines("本地缓存" + path));
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));
    }

    [Fact]
    public void Load_AudioClipOfOggUrl_DecodesTheSound()
    {
        // Wave data behind an ".ogg" address: it must still decode, while the suffix decides the
        // cache folder.
        var url = _web.Serve("sfx/beep.ogg", Wav(frames: 800));

        var clip = _web.Await<AudioClip>(done => WebUtils.Ins.Load(url, "", done));

        Assert.Equal(800, clip!.Samples);
        Assert.True(File.Exists(CachePath("ogg", "beep.ogg")));
    }

    [Fact]
    public void Load_KindThatIsNotDecoded_RefusedBeforeFetching()
    {
        var url = _web.Serve("notes/a.txt", "x"u8.ToArray());

        // Thrown by the call itself, without stepping a frame, so no request can be left running.
        Assert.Throws<ArgumentException>(() => WebUtils.Ins.Load<TextAsset>(url));
        Assert.Equal(0, _web.Hits("notes/a.txt"));
    }

    [Fact]
    public void Load_UrlWithoutDot_ClearArgumentError()
    {
        var e = Assert.Throws<ArgumentException>(() => WebUtils.Ins.Load<Texture2D>("nodots"));
        Assert.Contains("nodots", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void LoadData_EmptyUrl_ErrorLineAndNoCallback()
    {
        var called = false;

        WebUtils.Ins.LoadData("", null, "", _ => called = true);
        // Frames pass before the checks, so that a late callback would be noticed.
        _web.Shell.Host.Step(5);

        Assert.Contains(WebUtils.UrlMissing, _web.Shell.Log.Errors);
        // The version line is written even though the empty URL ends the load.
        Assert.Contains(Logger.LogPrefix + "sVersion:", _web.Shell.Log.Lines);
        Assert.False(called);
    }

    [Fact]
    public void LoadData_LocalAddresses_DeliveredButNeverCached()
    {
        var local = Path.Combine(_web.Shell.Root, "package", "pic.png");
        File.WriteAllBytes(local, WebTestbed.Png(2, 2));

        // The same file as a file URL and as a bare path. Both are delivered as textures, and the
        // checks after the loop show that neither was copied into the cache nor had a cache path
        // logged.
        foreach (var address in new[] { "file://" + local, local })
        {
            var result = _web.Await<DownloadHandler>(done => WebUtils.Ins.LoadData(address, typeof(Texture2D), "", done));

            Assert.Equal(2, ((DownloadHandlerTexture)result!).Texture!.Width);
        }
        Assert.Empty(_web.CachedFiles());
        Assert.DoesNotContain(_web.Shell.Log.Lines, l => l.Contains("sPath:", StringComparison.Ordinal));
    }

    /// <summary>
    /// Unlike WebUtils.Load, which throws for TextAsset, this call accepts a type it does not
    /// decode and passes the download handler on, just as it does for null.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(typeof(TextAsset))]
    public void GetNetResource_OtherOrNoKind_DeliversTheDownloadResult(Type? kind)
    {
        var url = _web.Serve("cfg/setup.json", "{\"a\":1}"u8.ToArray());

        var result = _web.Await<object>(done => LoadUtils.GetNetResource(url, kind, "", done));

        var download = Assert.IsType<DownloadHandlerBuffer>(result);
        Assert.Equal("{\"a\":1}", download.Text);
        Assert.Equal("{\"a\":1}", File.ReadAllText(CachePath("json", "setup.json")));
    }

    /// <summary>
    /// Kept apart from the theory data so that each case is identified by a plain string. A
    /// ClaimedLength above the body size ends the transfer early; in the raw case no decoder could
    /// notice this, so the length has to be checked. The last two bodies arrive whole but cannot be
    /// decoded.
    /// </summary>
    private static readonly Dictionary<string, (LoopbackHttpServer.Answer Answer, Type? Kind)> s_failures = new()
    {
        ["missing"] = (new(404, "Not Found", "gone"u8.ToArray()), typeof(Sprite)),
        ["cut short"] = (new(Body: WebTestbed.Png(8, 8), ClaimedLength: 5000), typeof(Sprite)),
        ["cut short, raw"] = (new(Body: "partial"u8.ToArray(), ClaimedLength: 500), null),
        ["not a picture"] = (new(Body: "<html>not a picture</html>"u8.ToArray()), typeof(Texture2D)),
        ["not a sound"] = (new(Body: "RIFF but no wave"u8.ToArray()), typeof(AudioClip)),
    };

    public static TheoryData<string> Failures => [.. s_failures.Keys];

    [Theory]
    [MemberData(nameof(Failures))]
    public void GetNetResource_FailedTransfer_LoggedToldOnceWithNullNothingCached(string scenario)
    {
        var (answer, kind) = s_failures[scenario];
        // Set directly because Serve can only give a body. The same ".png" address is used
        // throughout, whatever the content or the requested type.
        _web.Routes["/bad/file.png"] = answer;
        var url = _web.Server.Url + "bad/file.png";

        var result = _web.Await<object>(done => LoadUtils.GetNetResource(url, kind, "", done));

        Assert.Null(result);
        // Checks the start and end of the line only, since the reason in between differs by
        // scenario.
        Assert.Contains(_web.Shell.Log.Errors, l => l.StartsWith("DownLoadByQuarnWebRequest error:", StringComparison.Ordinal) && l.EndsWith("  url:" + url, StringComparison.Ordinal));
        Assert.True(_web.CachedFiles().Length == 0, scenario);
    }

    [Fact]
    public void Load_CacheFolderNotWritable_DeliveredLoggedAndNothingUnderTheFinalName()
    {
        Directory.CreateDirectory(_web.CacheRoot);
        // A file with the folder's name makes creating "png" fail whatever rights the test runs
        // with.
        File.WriteAllText(CachePath("png"), "a file where the folder should be");
        var url = _web.Serve("img/hero.png", WebTestbed.Png(3, 3));

        var texture = _web.Await<Texture2D>(done => WebUtils.Ins.Load(url, "", done));

        Assert.Equal(3, texture!.Width);
        Assert.Contains(_web.Shell.Log.Errors, l => l.Contains("cannot write the cached copy", StringComparison.Ordinal));
        // Only the blocking file remains, so no partly written copy may be left behind under
        // another name.
        Assert.Equal(["png"], _web.CachedFiles());
    }

    [Fact]
    public void Load_CallerDisposesTheResult_CachedCopyKeepsTheBody()
    {
        var body = "kept whole"u8.ToArray();
        var url = _web.Serve("notes/a.txt", body);

        _web.Await<DownloadHandler>(done => WebUtils.Ins.LoadData(url, null, "", r =>
        {
            // Disposed inside the callback, before the cached copy is checked. The write must
            // therefore not depend on the caller keeping the handler alive.
            r!.Dispose();
            done(r);
        }));

        Assert.Equal(body, File.ReadAllBytes(CachePath("txt", "a.txt")));
    }

    [Fact]
    public void LoadFile_Suffix_CachesUnderTheSuffixKindThenAfterWrite()
    {
        // The last part of the address has no extension, so the ".txt" passed to LoadFile supplies
        // both the cache folder and the file's ending.
        var url = _web.Serve("notice", "今天维护"u8.ToArray());
        var order = new List<string>();

        // The text comes first and the second callback follows once the file exists, so a caller
        // can open the cached copy from there.
        LoadUtils.LoadFile(url, ".txt", false, text => order.Add("text:" + text), null,
            () => order.Add("written:" + File.Exists(CachePath("txt", "notice.txt"))));
        Assert.True(_web.Shell.RunUntil(() => order.Count == 2));

        Assert.Equal(["text:今天维护", "written:True"], order);
        Assert.Equal("今天维护", File.ReadAllText(CachePath("txt", "notice.txt"), Encoding.UTF8));
        Assert.Equal(1, LogLines("uwr.downloadHandler.text:今天维护"));
    }

    [Theory]
    [InlineData(false, "old", 0)]
    [InlineData(true, "new", 1)]
    public void LoadFile_CachedCopy_ForceDownloadFetchesAndRewrites(bool force, string expected, int hits)
    {
        Directory.CreateDirectory(CachePath("txt"));
        // Placed by hand and different from the served "new", so the text received shows which
        // source was used. Forcing has to replace this copy as well as fetch.
        File.WriteAllText(CachePath("txt", "tip.txt"), "old");
        var url = _web.Serve("tip.txt", "new"u8.ToArray());

        var text = _web.Await<string>(done => LoadUtils.LoadFile(url, "", force, done));

        Assert.Equal(expected, text);
        Assert.Equal(hits, _web.Hits("tip.txt"));
        Assert.Equal(expected, File.ReadAllText(CachePath("txt", "tip.txt")));
    }

    [Fact]
    public void LoadFile_Failure_OnlyTheMustCallBackFormTellsTheCaller()
    {
        var url = _web.Server.Url + "absent.txt";
        var calls = new List<string>();

        LoadUtils.LoadFile(url, "", false, t => calls.Add("plain text"), null, () => calls.Add("plain written"));
        LoadUtils.LoadFileMustCallBack(url, "", false, t => calls.Add("text"), null, () => calls.Add("written"), () => calls.Add("error"));
        // Both loads fail on the same URL, so two log lines mean both are finished. Waiting for
        // the callback alone could end the test before the plain form had its chance to call back.
        Assert.True(_web.Shell.RunUntil(() => calls.Count > 0 && _web.Shell.Log.Count("  url:" + url) == 2));
        _web.Shell.Host.Step(5);

        Assert.Equal(["error"], calls);
        Assert.Empty(_web.CachedFiles());
    }

    [Fact]
    public void LoadFile_EmptyUrl_ErrorLineOnly()
    {
        var calls = 0;

        // Even this form stays silent on an empty URL: neither the error callback nor the others
        // run, so a caller cannot wait for one.
        LoadUtils.LoadFileMustCallBack("", ".txt", false, _ => calls++, null, () => calls++, () => calls++);
        _web.Shell.Host.Step(5);

        Assert.Contains(WebUtils.UrlMissing, _web.Shell.Log.Errors);
        Assert.Equal(0, calls);
    }

    private static byte[] Wav(int frames)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 4 for "WAVE", 24 for the format chunk
        // and 8 for the data header make 36. With 800 frames of 2 bytes the value is 1636 and the
        // whole file 1644 bytes.
        w.Write(36 + (frames * 2));
        w.Write("WAVEfmt "u8);
        // A 16-byte format chunk follows: PCM, one channel, 8000 frames a second, 8000 x 2 = 16000
        // bytes a second, 2 bytes a frame, 16 bits a sample. These fields must agree with each
        // other if one is changed.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(frames * 2);
        // A rising ramp. At 800 frames the last sample is 799 x 40 = 31960, which still fits a
        // short; from 820 frames on the cast would wrap.
        for (var i = 0; i < frames; i++)
            w.Write((short)(i * 40));
        w.Flush();
        return stream.ToArray();
    }
}
