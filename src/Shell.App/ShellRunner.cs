/*
 * Runs the shell once, from parsed options to a process exit code. The outer Run listens for
 * signals and hands over to the inner one, which refuses bad option combinations, prepares
 * folders, log and settings, and then passes control to a headless or a window host. Both host
 * paths install the shell, call Prepare to register quit conditions and load the content, block
 * until the engine quits, and let Outcome choose the code. Settings, application paths and the log
 * are process-wide state, so their order matters: overrides go in before the development servers
 * start, and the log is shut down last.
 */
using Quarn;
using Quarn.AppServices;
using Quarn.Desktop;
using Quarn.Hosting;
using Quarn.Logging;
using Quarn.Scenes;

namespace Shell.App;

/// <summary>Sets up folders, settings and the log, picks the host, installs the shell into its engine, loads the first scene and runs.</summary>
internal static class ShellRunner
{
    public const string FirstScene = "Scenes/Launch.scene.json";

    /// <summary>Exit code of a run that went as asked (also a run stopped by SIGINT or SIGTERM).</summary>
    public const int ExitOk = 0;

    /// <summary>Exit code of a run that failed: the content does not build, a folder or file cannot be used, the launch stopped headless.</summary>
    public const int ExitFailed = 1;

    /// <summary>Exit code of a run refused for its command line or settings: an option or setting that makes no sense.</summary>
    public const int ExitUsage = 2;

    /// <summary>
    /// The signal registration outlives the inner Run, its finally block included, so a first
    /// SIGINT during the content build or the cleanup only sets a flag instead of ending the
    /// process.
    /// </summary>
    public static int Run(ShellOptions options)
    {
        using var signals = ShutdownSignals.Listen();
        return Run(options, signals);
    }

    /// <summary>
    /// The caller keeps ownership of the signals; this overload only reads them. Option checks come
    /// first, before any folder, log or setting is touched, so a refused run leaves nothing to
    /// undo.
    /// </summary>
    internal static int Run(ShellOptions options, ShutdownSignals signals)
    {
        if (options.PackageDir is null && !DevEnvironment.IsPresent)
        {
            return Refuse("this build carries no development environment: pass --package-dir DIR");
        }
        // A null root past the next check means a package folder was given. The later steps use
        // that: root being set is what starts the development environment.
        var root = options.PackageDir is null ? ProjectLayout.FindRoot() : null;
        if (options.PackageDir is null && root is null)
        {
            return Refuse("no package folder: pass --package-dir DIR (no content/ found above the working folder)");
        }
        if (options.PackageDir is not null && !Directory.Exists(options.PackageDir))
        {
            return Refuse($"package folder not found: {Path.GetFullPath(options.PackageDir)}");
        }
        // Null, meaning no frame limit, does not match this pattern and passes; 0 and -1 are
        // refused.
        if (options.QuitAfterFrames is <= 0)
        {
            return Refuse("--quit-after-frames needs a positive number");
        }
        if (options.Screenshot is not null && options.Headless)
        {
            return Refuse("--screenshot needs the window; leave out --headless");
        }
        if (options.ScreenshotWhenFile is not null && options.Screenshot is null)
        {
            return Refuse("--screenshot-when-file needs --screenshot");
        }
        // Together with the root check above, this guarantees that a watching run has a
        // development environment to rebuild with.
        if (options.Watch && options.PackageDir is not null)
        {
            return Refuse("--watch rebuilds the checkout's content: leave out --package-dir");
        }
        if (options.QuitAfterScreenshot && options.Screenshot is null)
        {
            return Refuse("--quit-after-screenshot needs --screenshot");
        }
        // The log text and the marker file are rival triggers for the same capture, so only one
        // may be given, and either needs a screenshot path.
        if (options.ScreenshotAfterLog is not null && (options.Screenshot is null || options.ScreenshotWhenFile is not null))
        {
            return Refuse("--screenshot-after-log needs --screenshot and no --screenshot-when-file");
        }
        if (options.ScreenshotFrame <= 0)
        {
            return Refuse("--screenshot-frame needs a positive number");
        }

        // Must precede the folder check below, which tests whichever path is in force and names
        // the option in its message only when the option set it.
        if (options.DataDir is not null)
        {
            Application.PersistentDataPath = options.DataDir;
        }
        var dataCode = RunChecks.DataFolder(Application.PersistentDataPath, options.DataDir is null ? "data folder" : "--data-dir");
        if (dataCode != ExitOk)
        {
            return dataCode;
        }
#pragma warning disable CA2000 // the log writer owns its sinks: Log.Shutdown below disposes them
        FileLogSink? fileSink = null;
        // Opened before any sink is added, so a failure can return here, outside the try, with no
        // log to shut down. The code in logCode counts only when the call returns false.
        if (options.LogFile is not null && !RunChecks.TryOpenLogFile(options.LogFile, out fileSink, out var logCode))
        {
            return logCode;
        }
        Log.AddSink(new ConsoleLogSink());
        if (fileSink is not null)
        {
            Log.AddSink(fileSink);
        }
#pragma warning restore CA2000
        // Declared outside the try so that the finally block can release whatever had been started
        // when a later step returned or threw.
        DevEnvironment? dev = null;
        IDisposable? settings = null;
        try
        {
            AppSettings.Reset(); // a run owns the settings: nothing carries over from an earlier run in this process
            settings = ShellBootstrap.UseSettings();
            // Command-line overrides come first: the development servers read them too.
            if (!ApplyOverrides(options))
            {
                return ExitUsage;
            }
            if (root is not null)
            {
                dev = DevEnvironment.Start(root, startServers: !options.NoDevServers);
            }
            // The dev! holds: without a package folder a null root was refused above, so the
            // environment has been started by now.
            var packageDir = options.PackageDir ?? dev!.PackageDir;
            Application.StreamingAssetsPath = packageDir;
            if (!ApplySettingsFile(packageDir))
            {
                return ExitUsage;
            }
            ShellSettings.Check();
            // The gallery builds its own scene, so it runs from a package without the first scene.
            // Checking here gives a short message before a host or window is created.
            if (!options.Gallery && !File.Exists(Path.Combine(packageDir, FirstScene)))
            {
                return Fail(ExitFailed, $"package folder {Path.GetFullPath(packageDir)} has no first scene ({FirstScene})");
            }
            // The build and server start above block without looking at the signals, so a Ctrl+C
            // during them is noticed only here and ends the run with code 0.
            if (signals.IsRequested)
            {
                // Stopped while the content built or the servers started: nothing to shut down yet.
                Log.Info($"Shell stopped by {SignalName(signals)} before the first frame");
                return ExitOk;
            }
            Log.Info($"Shell starting: package {Application.StreamingAssetsPath}, data {Application.PersistentDataPath}");
            return options.Headless ? RunHeadless(options, signals, dev) : RunWindow(options, signals, dev);
        }
        catch (ContentBuildException e)
        {
            Console.Error.WriteLine($"shell: the sample content does not build: {e.Message}");
            return ExitFailed;
        }
        catch (SettingValueException e)
        {
            // Also reached from inside the window path: "desktop.window" set to 50x50 is below the
            // 64 pixel minimum, so WindowSize throws and the run exits with 2 rather than 1.
            return Refuse(e.Message);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Console.Error.WriteLine($"shell: {e.Message}");
            return ExitFailed;
        }
        finally
        {
            // The servers write log lines through the sinks, so they stop before the log does.
            // Either variable is still null if the run ended before it was assigned.
            dev?.Dispose();
            settings?.Dispose();
            Log.Shutdown();
        }
    }

    /// <summary>
    /// The bool helpers below call this for its message only and return false, which Run turns into
    /// the same exit code.
    /// </summary>
    internal static int Refuse(string reason) => Fail(ExitUsage, reason);

    internal static int Fail(int code, string reason)
    {
        Console.Error.WriteLine("shell: " + reason);
        return code;
    }

    /// <summary>
    /// The flag is raised before the signal is stored, on another thread, so a reader can see a
    /// request whose signal is still null; it is then named "request".
    /// </summary>
    private static string SignalName(ShutdownSignals signals) => signals.Signal?.ToString() ?? "request";

    private static bool ApplyOverrides(ShellOptions options)
    {
        foreach (var pair in options.Settings)
        {
            // Splits at the first '=': "a=b=c" sets a to "b=c" and "a=" sets a to an empty value.
            // "=b" (index 0) and "ab" (index -1) have no key and are refused.
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                Refuse($"--set expects key=value, got \"{pair}\"");
                return false;
            }
            AppSettings.Set(pair[..eq], pair[(eq + 1)..]);
        }
        // Written after the pairs, so it is the later write when --set also names the channel.
        if (options.Channel is not null)
        {
            AppSettings.Set("channel", options.Channel);
        }
        return true;
    }

    private static bool ApplySettingsFile(string packageDir)
    {
        try
        {
            // Only unreadable or malformed content counts as a usage error; other exceptions pass
            // to Run, which logs them and exits with 1.
            AppSettings.LoadFile(Path.Combine(packageDir, AppSettings.FileName));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or IOException)
        {
            Refuse($"settings file unreadable: {e.Message}");
            return false;
        }
        // Content built for a phone compares platform codes; the desktop reports Android unless told otherwise.
        var platform = AppSettings.Get("platform");
        if (platform.Length > 0)
        {
            // TryParse also accepts bare numbers, even ones that match no member, so IsDefined is
            // needed to reject those.
            if (!Enum.TryParse<RuntimePlatform>(platform, ignoreCase: true, out var code) || !Enum.IsDefined(code))
            {
                Refuse($"setting \"platform\" names no platform: \"{platform}\"");
                return false;
            }
            Application.Platform = code;
        }
        return true;
    }

    /// <summary>
    /// The using declarations unwind in reverse: frame times and watch end first, then the shell,
    /// and the host with its engine last, since the others depend on it. RunWindow keeps the same
    /// order.
    /// </summary>
    private static int RunHeadless(ShellOptions options, ShutdownSignals signals, DevEnvironment? dev)
    {
        using var host = new HeadlessHost(paced: true);
        using var shell = ShellBootstrap.Install(host.Engine);
        Prepare(host.Engine, options, signals);
        // StartWatch needs the first scene loaded, so it has to follow Prepare.
        using var watch = options.Watch ? dev?.StartWatch(host.Engine) : null;
        using var frameTimes = options.FrameTimes is { } timesFile ? FrameTimesWriter.Open(host.Engine, timesFile) : null;
        // Nobody can answer a stopped launch without a screen: the run ends, failed, after the log line.
        var launch = LaunchEvents.For(host.Engine);
        launch.Stopped += _ => host.Engine.RequestQuit();
        host.RunPaced();
        return Outcome(launch, signals);
    }

    private static int RunWindow(ShellOptions options, ShutdownSignals signals, DevEnvironment? dev)
    {
        using var host = new DesktopHost(WindowSize.HostOptions());
        using var shell = ShellBootstrap.Install(host.Engine);
        Prepare(host.Engine, options, signals);
        using var watch = options.Watch ? dev?.StartWatch(host.Engine) : null;
        using var frameTimes = options.FrameTimes is { } timesFile ? FrameTimesWriter.Open(host.Engine, timesFile) : null;
        var screenshotFailed = false;
        var screenshotTaken = false;
        // Built before the host runs, so the log watch is already listening when the first frame
        // is drawn.
        var schedule = options.Screenshot is null ? null : new ScreenshotSchedule(options, WatchLogFor(options.ScreenshotAfterLog));
        if (options.Screenshot is { } path)
        {
            host.FrameDrawn += frame =>
            {
                if (screenshotTaken || !schedule!.IsDue(frame))
                {
                    return;
                }
                // Set before the attempt, so a failed capture is not retried on each following
                // frame. It means "tried"; screenshotFailed records how the try went.
                screenshotTaken = true;
                try
                {
                    var (rgba, width, height) = host.ReadFrame();
                    ImageEncoding.Save(path, rgba, width, height);
                    Log.Info($"Screenshot saved: {Path.GetFullPath(path)} ({width}x{height})");
                    if (options.QuitAfterScreenshot)
                    {
                        host.Engine.RequestQuit();
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    screenshotFailed = true;
                    Log.Error($"Screenshot {path} failed: {e.Message}");
                }
            };
        }
        // A stopped launch leaves the window open on what it shows; closing it then ends the run as failed.
        host.Run();
        // Checked before the screenshot results: a run stopped by a signal exits with 0 even if
        // the capture was never made.
        if (signals.IsRequested)
        {
            return Outcome(LaunchEvents.For(host.Engine), signals);
        }
        if (options.Screenshot is not null && !screenshotTaken)
        {
            // A run that ended before the frame (quit sooner, window closed) must not pass for a capture.
            Log.Error($"Screenshot {options.Screenshot} not taken: the run ended before {schedule!.Moment}");
            return ExitFailed;
        }
        return screenshotFailed ? ExitFailed : Outcome(LaunchEvents.For(host.Engine), signals);
    }

    /// <summary>
    /// Null text means no log trigger and adds no sink. Otherwise the same object is both a log
    /// sink and the schedule's source, and Log.Shutdown ends it with the other sinks.
    /// </summary>
    private static LogTextWatch? WatchLogFor(string? text)
    {
        if (text is null)
        {
            return null;
        }
        var watch = new LogTextWatch(text);
        Log.AddSink(watch);
        return watch;
    }

    /// <summary>
    /// A signal outranks a stopped launch: if both happened, the code is 0 and the stop reason is
    /// not printed.
    /// </summary>
    private static int Outcome(LaunchEvents launch, ShutdownSignals signals)
    {
        if (signals.IsRequested)
        {
            Log.Info($"Shell stopped by {SignalName(signals)}");
            return ExitOk;
        }
        if (launch.StopReason is { } reason)
        {
            Console.Error.WriteLine($"shell: the launch stopped: {reason}");
            return ExitFailed;
        }
        return ExitOk;
    }

    /// <summary>
    /// Needs the shell installed in the engine already. Quit conditions, the launch handler and the
    /// prompt answerer are registered before the scene loads, so they are in place for whatever
    /// loading sets off.
    /// </summary>
    private static void Prepare(Engine engine, ShellOptions options, ShutdownSignals signals)
    {
        // A signal arrives on another thread; the quit itself belongs to the main thread's frame.
        engine.AddSystem(FramePhase.Input, () =>
        {
            if (signals.IsRequested)
            {
                engine.RequestQuit();
            }
        });
        if (options.QuitAfterFrames is { } frames)
        {
            engine.AddSystem(FramePhase.PostLateUpdate, () =>
            {
                // Tested late in the frame, after its updates; >= rather than == still quits if
                // the count has already passed the limit.
                if (Time.FrameCount >= frames)
                {
                    engine.RequestQuit();
                }
            });
        }
        if (options.QuitWhenGameStarted)
        {
            LaunchEvents.For(engine).GameStarted += engine.RequestQuit;
        }
        if (options.AcceptPrompts)
        {
            PromptAnswerer.Install();
        }
        // Returns before the scene lookup, so the gallery replaces the first scene instead of
        // joining it.
        if (options.Gallery)
        {
            SceneManager.CreateScene("Gallery");
            Gallery.GalleryScreen.Build(options.GalleryPage);
            return;
        }
        var scenePath = Path.Combine(Application.StreamingAssetsPath, FirstScene);
        if (!File.Exists(scenePath))
        {
            // Caught by the general handler in Run, which logs it and exits with 1.
            throw new FileNotFoundException($"first scene not found: {scenePath}");
        }
        SceneManager.LoadSceneFile(scenePath);
    }
}
