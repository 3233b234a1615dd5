using Quarn.AppServices;
using System.Collections.Concurrent;
using Shell.Testing;

namespace Shell.Tests.Util;

/// <summary>
/// The shell with its data folder as the web cache's home, and a loopback server answering the
/// paths in <see cref="Routes"/> (404 otherwise). Callbacks are counted, so "told once" can be checked.
/// </summary>
internal sealed class WebTestbed : IDisposable
{
    public WebTestbed()
    {
        Shell.Engine.MakeCurrent();
        Server = new LoopbackHttpServer(r => Routes.TryGetValue(r.Path, out var answer) ? answer : new LoopbackHttpServer.Answer(404, "Not Found"));
    }

    public ShellFixture Shell { get; } = new();

    public LoopbackHttpServer Server { get; }

    public ConcurrentDictionary<string, LoopbackHttpServer.Answer> Routes { get; } = new();

    public string CacheRoot => Path.Combine(Shell.Root, "data", "WebCache");

    /// <summary>Serves <paramref name="body"/> at "/<paramref name="path"/>" and gives its URL.</summary>
    public string Serve(string path, byte[] body)
    {
        Routes["/" + path] = new LoopbackHttpServer.Answer(Body: body);
        return Server.Url + path;
    }

    public int Hits(string path) => Server.Requests.Count(r => r.Path == "/" + path);

    /// <summary>Every file under the cache root, relative, with '/' separators.</summary>
    public string[] CachedFiles() => Directory.Exists(CacheRoot)
        ? [.. Directory.GetFiles(CacheRoot, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(CacheRoot, f).Replace('\\', '/')).Order()]
        : [];

    /// <summary>
    /// Starts a load with a counting callback, steps until it is called, then a few frames more
    /// to catch a second call; returns what the single call received.
    /// </summary>
    public T? Await<T>(Action<Action<T?>> start)
    {
        var calls = new List<T?>();
        start(calls.Add);
        Assert.True(Shell.RunUntil(() => calls.Count > 0), "the callback was not called");
        Shell.Host.Step(5);
        Assert.Single(calls);
        return calls[0];
    }

    public static byte[] Png(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i * 7);
        return ImageEncoding.EncodePng(rgba, width, height);
    }

    public void Dispose()
    {
        Server.Dispose();
        Shell.Dispose();
    }
}
