using System.Diagnostics;
using NSGameConfig;
using Quarn;
using Quarn.AppServices;
using Quarn.Hosting;
using Quarn.Logging;
using Quarn.Scenes;
using Shell.Tests;

namespace Shell.Bench.HotUpdate;

/// <summary>One frame of the download run: the shell's own work in it and the downloads it completed.</summary>
/// <param name="QueueFull">Five in flight and more waiting when the frame began: the pump's steady state.</param>
/// <param name="Ends">The pump's last frame, which also runs what follows it in the same frame (the switch-over's first steps).</param>
internal readonly record struct PumpFrame(double WorkMilliseconds, int Completed, bool QueueFull, bool Ends);

/// <summary>What one launch's hot update showed.</summary>
/// <param name="DownloadMilliseconds">From the "N resources to update..." line to the end of the pump.</param>
/// <param name="Downloaded">The bundle names the pump fetched, as the shell logged them.</param>
/// <param name="ResourceUrl">The resource server's bundle folder URL the shell used.</param>
/// <param name="SwitchOverFrames">The own work of each frame after the pump's last one, up to the game's start.</param>
internal sealed record UpdateFigures(double DownloadMilliseconds, IReadOnlyList<string> Downloaded, string ResourceUrl, IReadOnlyList<PumpFrame> Frames, IReadOnlyList<double> SwitchOverFrames);

/// <summary>
/// One launch of the built package with hot update on, as a device runs it: the shell installed
/// on a headless engine, the first scene, channel StabilizeNoSDK, every host pointing at the
/// server, a fresh data folder, dialogs answered by the <see cref="PromptAnswerer"/>. The frames
/// are stepped here, paced at 60 a second or back to back, each step timed on its own.
/// </summary>
internal static class UpdateRun
{
    private const double FrameSeconds = 1.0 / 60;

    // Seconds a paced run may fall behind before it stops catching up (as HeadlessHost.RunPaced).
    private const double MaximumLag = 0.25;

    private static readonly TimeSpan s_timeout = TimeSpan.FromMinutes(3);
    private static readonly TypeCatalogue s_types = ShellBootstrap.CreateTypeCatalogue();

    public static UpdateFigures Launch(string package, string serverHost, string dataDir, bool paced)
    {
        ShellProcessState.Reset();
        var marks = new LogMarks();
        Log.MessageReceived += marks.OnMessage;
        try
        {
            using var host = new HeadlessHost(paced: true);
            using var shell = ShellBootstrap.Install(host.Engine, new ShellBootstrapOptions { PlatformSide = ShellBootstrapOptions.NoPlatformSide, Types = s_types });
            Application.StreamingAssetsPath = package;
            Application.PersistentDataPath = dataDir;
            AppSettings.LoadFile(Path.Combine(package, AppSettings.FileName));
            for (var i = 0; i < 5; i++)
                AppSettings.Set("update_host_" + i, serverHost);
            AppSettings.Set("game_host_0", serverHost);
            AppSettings.Set("game_host_1", serverHost);
            AppSettings.Set("test_server", serverHost);
            AppSettings.Set("channel", "StabilizeNoSDK");
            GameConfig._bHotUpdate = true;
            var started = false;
            LaunchEvents.For(host.Engine).GameStarted += () => started = true;
            host.Engine.MakeCurrent();
            PromptAnswerer.Install();
            SceneManager.LoadSceneFile(Path.Combine(package, "Scenes", "Launch.scene.json"));

            var frames = new List<PumpFrame>();
            var switchOver = new List<double>();
            var resourceUrl = "";
            AssetbundleUpdater? updater = null;
            var watch = Stopwatch.StartNew();
            var next = 0.0;
            while (!started)
            {
                if (watch.Elapsed > s_timeout)
                    throw new InvalidOperationException($"the game did not start within {s_timeout.TotalMinutes} minutes; errors: {marks.FirstErrors()}");
                updater ??= GameObject.FindObjectOfType<AssetbundleUpdater>();
                var pumping = updater is { isDownloading: true };
                var finished = updater?.finishedDownloadCount ?? 0;
                var full = pumping && updater!.needDownloadList.Count > 0 && updater.downloadingRequest.Count == AssetbundleUpdater.MAX_DOWNLOAD_NUM;

                var begin = Stopwatch.GetTimestamp();
                host.Step();
                var work = Stopwatch.GetElapsedTime(begin).TotalMilliseconds;

                if (pumping || updater is { isDownloading: true })
                {
                    frames.Add(new PumpFrame(work, updater!.finishedDownloadCount - finished, full, !updater.isDownloading));
                    if (resourceUrl.Length == 0)
                        resourceUrl = URLSetting.SERVER_RESOURCE_URL;
                }
                else if (frames.Count > 0)
                {
                    switchOver.Add(work);
                }
                if (!paced)
                    continue;
                next += FrameSeconds;
                var wait = next - watch.Elapsed.TotalSeconds;
                if (wait > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                else if (wait < -MaximumLag)
                    next = watch.Elapsed.TotalSeconds;
            }
            if (marks.Failures > 0)
                throw new InvalidOperationException($"{marks.Failures} downloads failed; errors: {marks.FirstErrors()}");
            var version = File.ReadAllText(Path.Combine(dataDir, "AssetBundles", BuildUtils.ResVersionFileName));
            if (version != HotUpdateMeasure.ServerVersion)
                throw new InvalidOperationException($"the update left resource version {version}; errors: {marks.FirstErrors()}");
            return new UpdateFigures(marks.DownloadMilliseconds(), marks.Downloaded, resourceUrl, frames, switchOver);
        }
        finally
        {
            Log.MessageReceived -= marks.OnMessage;
            ShellProcessState.Reset();
        }
    }

    /// <summary>The log lines that bound the download run and name its bundles, timed as they are written.</summary>
    private sealed class LogMarks
    {
        private const string FinishLine = "Finish downloading file : ";

        private readonly Lock _gate = new();
        private readonly List<string> _downloaded = [];
        private readonly List<string> _errors = [];
        private long _start;
        private long _end;

        public IReadOnlyList<string> Downloaded
        {
            get
            {
                lock (_gate)
                    return [.. _downloaded];
            }
        }

        public int Failures { get; private set; }

        public void OnMessage(string text, string stackTrace, LogLevel level)
        {
            var now = Stopwatch.GetTimestamp();
            lock (_gate)
            {
                // The shell's lines carry its prefix.
                if (text.EndsWith(" resources to update...", StringComparison.Ordinal))
                    _start = now;
                else if (text.Contains("Tag=CheckGameUpdate;StartUpdate;", StringComparison.Ordinal))
                    _end = now;
                else if (text.IndexOf(FinishLine, StringComparison.Ordinal) is >= 0 and var at)
                    _downloaded.Add(text[(at + FinishLine.Length)..text.IndexOf('\n', at)]);
                if (level is LogLevel.Error or LogLevel.Exception)
                {
                    _errors.Add(text);
                    if (text.Contains("Error when downloading file", StringComparison.Ordinal) || text.Contains(";CorruptDownload;", StringComparison.Ordinal))
                        Failures++;
                }
            }
        }

        public double DownloadMilliseconds()
        {
            lock (_gate)
            {
                if (_start == 0 || _end == 0)
                    throw new InvalidOperationException("the launch ran no bundle update; errors: " + FirstErrors());
                return Stopwatch.GetElapsedTime(_start, _end).TotalMilliseconds;
            }
        }

        public string FirstErrors()
        {
            lock (_gate)
                return _errors.Count == 0 ? "none" : string.Join(" | ", _errors.Take(3));
        }
    }
}
