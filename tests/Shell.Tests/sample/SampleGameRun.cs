using System.Numerics;
using System.Text.Json;
using Quarn;
using Quarn.UI;
using Quarn.UI.Widgets;
using Shell.Tests.HotUpdate;
using Shell.Tools.GameServer;
using Shell.Tools.UpdateServer;

namespace Shell.Tests.Sample;

/// <summary>
/// The sample game played headless in stepped time: the package at 1.0.0, the update server one
/// resource version ahead with a server list naming an in-process game server, the launch
/// updated and restarted, then the game's own screens driven by pointer input.
/// </summary>
internal sealed class SampleGameRun : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "shell-sample-data-" + Guid.NewGuid().ToString("N"));
    private readonly string _serverFolder = Path.Combine(Path.GetTempPath(), "shell-sample-server-" + Guid.NewGuid().ToString("N"));
    private readonly ResourceServer _updates;

    public SampleGameRun()
    {
        Game = new GameServer(new GameServerOptions { Log = l => ServerLog.Enqueue(l) });
        Game.Start();
        // The server build's scripts differ from the package's, so the launch downloads and restarts.
        SampleUpdateBuilds.CopyFolder(SampleUpdateBuilds.Server, _serverFolder);
        File.WriteAllText(Path.Combine(_serverFolder, UpdateConfiguration.ServerListFileName), ServerList(Game.Port));
        _updates = ResourceServer.StartAsync(_serverFolder).GetAwaiter().GetResult();
        Launch = new UpdateLaunch(SampleUpdateBuilds.Package, _data, $"{_updates.BaseUrl.Host}:{_updates.BaseUrl.Port}");
        // Frames of a real 60 Hz run: the session's packages are handed over in fixed steps.
        Launch.Shell.Host.FrameDuration = 1.0 / 60;
    }

    public GameServer Game { get; }

    public System.Collections.Concurrent.ConcurrentQueue<string> ServerLog { get; } = new();

    public UpdateLaunch Launch { get; }

    public ShellFixture Shell => Launch.Shell;

    /// <summary>Launch, accept the update, and wait for the login screen with the fetched list.</summary>
    public void StartToLogin()
    {
        Launch.Start();
        Assert.True(Launch.WaitForPrompt("更新提示"), "no update prompt");
        UpdateViews.Tap(0);
        Assert.True(Launch.WaitForGame(), "the game did not start after the update");
        Assert.True(WaitForLog("sample;serverlist;3"), "the server list was not shown");
        Assert.True(Launch.Log.Has("sample;login;shown"));
    }

    public void LogIn(string name)
    {
        Component<InputField>("LoginPanel/Card/NameInput").Text = name;
        Click("LoginPanel/LoginButton");
        Assert.True(WaitForLog("sample;lobby;shown;frame="), "the lobby did not show\n" + GameLog());
    }

    /// <summary>The game server closes every session, as an operator's kick does.</summary>
    public void KickAll() => Game.KickAllAsync().GetAwaiter().GetResult();

    /// <summary>The game's own log lines and the errors, for failure messages.</summary>
    public string GameLog() => string.Join("\n", Launch.Log.Entries.Where(e => e.Text.Contains("sample;", StringComparison.Ordinal) || e.Level != Quarn.Logging.LogLevel.Log).Select(e => e.Text));

    public bool WaitForLog(string text) => Shell.RunUntil(() => Launch.Log.Has(text));

    /// <summary>An object below the game layer of the active scene.</summary>
    public static GameObject Find(string path) =>
        GameObject.Find("UIRoot/GameLayer/" + path) ?? throw new Xunit.Sdk.XunitException("no object UIRoot/GameLayer/" + path);

    public static T Component<T>(string path)
        where T : Component => Find(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} on {path}");

    /// <summary>A pointer press and release on the middle of the object, then two frames.</summary>
    public void Click(string path)
    {
        Shell.Engine.InputFeed.Click(Centre(Find(path)));
        Shell.Host.Step(2);
    }

    /// <summary>Presses on the object, moves by <paramref name="delta"/> screen pixels over some frames, releases.</summary>
    public void Drag(string path, Vector2 delta)
    {
        var from = Centre(Find(path));
        var feed = Shell.Engine.InputFeed;
        feed.PointerButton(0, true, from);
        Shell.Host.Step();
        for (var i = 1; i <= 8; i++)
        {
            feed.PointerMove(from + (delta * (i / 8f)));
            Shell.Host.Step();
        }
        feed.PointerButton(0, false);
        Shell.Host.Step();
    }

    public static Vector2 Centre(GameObject go)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)go.Transform).GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    public void Dispose()
    {
        Launch.Dispose();
        _updates.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Game.Dispose();
        foreach (var dir in new[] { _data, _serverFolder })
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string ServerList(int port)
    {
        object Entry(int id, string name, string state) => new { id, name, host = "127.0.0.1", port, state };
        return JsonSerializer.Serialize(new
        {
            servers = new[] { Entry(1, "漂流港·一区", "open"), Entry(2, "漂流港·二区", "busy"), Entry(3, "漂流港·三区", "maintenance") },
        });
    }
}
