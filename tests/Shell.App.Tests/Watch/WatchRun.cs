/*
 * Runs a tiny generated game in the test process and lets a test step it frame by frame while it
 * edits the game's files. The constructor writes the content before the development environment
 * starts on it, then installs the shell on a headless engine, loads the first scene and starts the
 * watch. Tests change files with Write, advance with Step, StepUntil or WaitFor, and read the
 * gathered log. Application paths, settings, the channel and the log event are shared by the whole
 * process, so two runs at once would disturb each other, and each must be disposed.
 */
using System.Collections.Concurrent;
using GameChannel;
using Quarn;
using Quarn.AppServices;
using Quarn.Hosting;
using Quarn.Logging;
using Quarn.Scenes;

namespace Shell.App.Tests.Watch;

/// <summary>
/// A headless run with <c>--watch</c> in this process, as the shell runs it: a temporary checkout
/// whose content/ holds a tiny game (hot update off), built by the development environment,
/// the first scene loaded, the watch started, frames stepped by the test. The log is gathered.
/// </summary>
internal sealed class WatchRun : IDisposable
{
    public const string OverlayName = "WatchErrorOverlay";

    /// <summary>
    /// A concurrent queue, so a message logged on another thread can be added while the test reads.
    /// </summary>
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly HeadlessHost _host;
    private readonly IDisposable _settings;
    private readonly DevEnvironment _dev;
    private readonly Shell.ShellInstallation _shell;
    private readonly IDisposable _watch;

    public WatchRun()
    {
        Root = Path.Combine(Path.GetTempPath(), "shell-watch-" + Guid.NewGuid().ToString("N"));
        WriteGame();
        // Subscribed before the environment and the engine start, so their messages are gathered
        // too.
        Log.MessageReceived += Gather;
        Application.PersistentDataPath = Path.Combine(Root, "data");
        Directory.CreateDirectory(Application.PersistentDataPath);
        // Clears what an earlier run in this process may have left. It must come before the
        // channel is set below, or the reset would undo that.
        AppSettings.Reset();
        ChannelManager.Release();
        _settings = ShellBootstrap.UseSettings();
        AppSettings.Set("channel", "CloseHotUpdate");
        _dev = DevEnvironment.Start(Root, startServers: false);
        Application.StreamingAssetsPath = _dev.PackageDir;
        _host = new HeadlessHost();
        _shell = ShellBootstrap.Install(_host.Engine);
        SceneManager.LoadSceneFile(Path.Combine(_dev.PackageDir, ShellRunner.FirstScene));
        _watch = _dev.StartWatch(_host.Engine);
    }

    public string Root { get; }

    public string Content => Path.Combine(Root, "content");

    /// <summary>
    /// A copy taken at the call; later messages do not appear in it.
    /// </summary>
    public string[] Lines => [.. _lines];

    /// <summary>
    /// Counts lines, not occurrences: a line that holds the text twice counts once.
    /// </summary>
    public int Count(string text) => _lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// The global Seen tells a second Start in the same VM from one in a new VM. With mark v1 the
    /// first call prints "start;v1;first" and a repeat in that VM "start;v1;again"; a new VM has no
    /// Seen and prints "first" once more.
    /// </summary>
    public static string GameMain(string mark, string body = "") => $$"""
        GameMain = {}
        function GameMain.Start()
          print("start;{{mark}};" .. (Seen and "again" or "first"))
          Seen = true
          {{body}}
        end
        return GameMain
        """;

    /// <summary>
    /// Overwrites the file if it exists; its folder must already be there, as it is not created.
    /// </summary>
    public void Write(string contentPath, string text) => File.WriteAllText(Path.Combine(Content, contentPath), text);

    public static void WritePicture(string path, byte shade)
    {
        var rgba = new byte[4 * 4 * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            // Every fourth byte (3, 7, 11 and so on) is alpha and stays opaque; the other three
            // share one shade, which gives an even grey.
            rgba[i] = i % 4 == 3 ? (byte)255 : shade;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        ImageEncoding.Save(path, rgba, 4, 4);
    }

    /// <summary>Steps frames until a log line holds <paramref name="text"/> (at least <paramref name="times"/> of them); fails after 20 s.</summary>
    public void WaitFor(string text, int times = 1) =>
        StepUntil(() => Count(text) >= times, $"\"{text}\" x{times}");

    /// <summary>
    /// The condition is tested before each step, so one that already holds returns without running
    /// a frame.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail($"no {what} within 20 s; the log:\n{string.Join('\n', Lines)}");
            }
            _host.Step();
            // Gives other threads a moment between frames and keeps the loop from spinning.
            Thread.Sleep(2);
        }
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Looked up anew on each access, so it follows the overlay as it comes and goes; null when
    /// there is none.
    /// </summary>
    public static GameObject? Overlay => GameObject.FindAnywhere(OverlayName);

    /// <summary>
    /// Errors get the prefix "E ", so a test can tell them from other messages; the stack trace is
    /// dropped.
    /// </summary>
    private void Gather(string text, string stackTrace, LogLevel level) => _lines.Enqueue((level == LogLevel.Error ? "E " : "") + text);

    private void WriteGame()
    {
        var assets = Path.Combine(Root, "content", "AssetsPackage");
        var package = Path.Combine(Root, "content", "Package");
        // WriteAllText does not create folders, so those for the scripts and the scene are made
        // first; WritePicture makes its own.
        Directory.CreateDirectory(Path.Combine(assets, "Lua", "App", "Common"));
        Directory.CreateDirectory(Path.Combine(assets, "Lua", "Hotfix"));
        Directory.CreateDirectory(Path.Combine(package, "Scenes"));
        // Every VM counts its own frames: the count starts again only in a new VM.
        File.WriteAllText(Path.Combine(assets, "Lua", "App", "Common", "Main.lua.bytes"), """
            local frames = 0
            function Update()
              frames = frames + 1
              if frames % 100 == 0 then print("tick;" .. frames) end
            end
            """);
        File.WriteAllText(Path.Combine(assets, "Lua", "Hotfix", "HotfixMain.lua.bytes"), """
            HotfixMain = {}
            function HotfixMain.Start() end
            function HotfixMain.Stop() print("hotfix;stop") end
            return HotfixMain
            """);
        File.WriteAllText(Path.Combine(assets, "Lua", "App", "GameMain.lua.bytes"), GameMain("v1"));
        WritePicture(Path.Combine(assets, "Pics", "a.png"), 40);
        WritePicture(Path.Combine(assets, "Other", "b.png"), 200);
        File.WriteAllText(Path.Combine(package, "app_version.bytes"), "1.0.0");
        File.WriteAllText(Path.Combine(package, "res_version.bytes"), "1.0.0");
        File.WriteAllText(Path.Combine(package, "channel_name.bytes"), "CloseHotUpdate");
        File.WriteAllText(Path.Combine(package, "Scenes", "Launch.scene.json"), """
            { "scene": "Launch", "objects": [ { "name": "GameLaunch", "components": [ { "type": "GameLaunch" } ] } ] }
            """);
    }

    public void Dispose()
    {
        // Taken down in the reverse order of the constructor: the watch before the shell and
        // engine it works on, the settings last. The log handler goes only afterwards, so messages
        // from the shutdown are still gathered.
        _watch.Dispose();
        _shell.Dispose();
        _host.Dispose();
        _dev.Dispose();
        _settings.Dispose();
        Log.MessageReceived -= Gather;
        AppSettings.Reset();
        ChannelManager.Release();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
