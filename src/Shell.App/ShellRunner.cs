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

    public static int Run(ShellOptions options)
    {
        if (options.PackageDir is null && !DevEnvironment.IsPresent)
        {
            Console.Error.WriteLine("shell: this build carries no development environment: pass --package-dir DIR");
            return 2;
        }
        var root = options.PackageDir is null ? ProjectLayout.FindRoot() : null;
        if (options.PackageDir is null && root is null)
        {
            Console.Error.WriteLine("shell: no package folder: pass --package-dir DIR (no content/ found above the working folder)");
            return 2;
        }
        if (options.PackageDir is not null && !Directory.Exists(options.PackageDir))
        {
            Console.Error.WriteLine($"shell: package folder not found: {Path.GetFullPath(options.PackageDir)}");
            return 2;
        }
        if (options.QuitAfterFrames is <= 0)
        {
            Console.Error.WriteLine("shell: --quit-after-frames needs a positive number");
            return 2;
        }
        if (options.Screenshot is not null && options.Headless)
        {
            Console.Error.WriteLine("shell: --screenshot needs the window; leave out --headless");
            return 2;
        }
        if (options.ScreenshotWhenFile is not null && options.Screenshot is null)
        {
            Console.Error.WriteLine("shell: --screenshot-when-file needs --screenshot");
            return 2;
        }
        if (options.ScreenshotFrame <= 0)
        {
            Console.Error.WriteLine("shell: --screenshot-frame needs a positive number");
            return 2;
        }

        if (options.DataDir is not null)
        {
            Application.PersistentDataPath = options.DataDir;
        }
        Directory.CreateDirectory(Application.PersistentDataPath);

#pragma warning disable CA2000 // the log writer owns its sinks: Log.Shutdown below disposes them
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        if (options.LogFile is not null)
        {
            Log.AddSink(new FileLogSink(options.LogFile));
        }
#pragma warning restore CA2000
        DevEnvironment? dev = null;
        IDisposable? settings = null;
        try
        {
            AppSettings.Reset(); // a run owns the settings: nothing carries over from an earlier run in this process
            settings = ShellBootstrap.UseSettings();
            // Command-line overrides come first: the development servers read them too.
            if (!ApplyOverrides(options))
            {
                return 2;
            }
            if (root is not null)
            {
                dev = DevEnvironment.Start(root, startServers: !options.NoDevServers);
            }
            var packageDir = options.PackageDir ?? dev!.PackageDir;
            Application.StreamingAssetsPath = packageDir;
            if (!ApplySettingsFile(packageDir))
            {
                return 2;
            }
            Log.Info($"Shell starting: package {Application.StreamingAssetsPath}, data {Application.PersistentDataPath}");
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        catch (ContentBuildException e)
        {
            Console.Error.WriteLine($"shell: the sample content does not build: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Console.Error.WriteLine($"shell: {e.Message}");
            return 1;
        }
        finally
        {
            dev?.Dispose();
            settings?.Dispose();
            Log.Shutdown();
        }
    }

    private static bool ApplyOverrides(ShellOptions options)
    {
        foreach (var pair in options.Settings)
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                Console.Error.WriteLine($"shell: --set expects key=value, got \"{pair}\"");
                return false;
            }
            AppSettings.Set(pair[..eq], pair[(eq + 1)..]);
        }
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
            AppSettings.LoadFile(Path.Combine(packageDir, AppSettings.FileName));
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or IOException)
        {
            Console.Error.WriteLine($"shell: settings file unreadable: {e.Message}");
            return false;
        }
        // Content built for a phone compares platform codes; the desktop reports Android unless told otherwise.
        var platform = AppSettings.Get("platform");
        if (platform.Length > 0)
        {
            if (!Enum.TryParse<RuntimePlatform>(platform, ignoreCase: true, out var code) || !Enum.IsDefined(code))
            {
                Console.Error.WriteLine($"shell: setting \"platform\" names no platform: \"{platform}\"");
                return false;
            }
            Application.Platform = code;
        }
        return true;
    }

    private static int RunHeadless(ShellOptions options)
    {
        using var host = new HeadlessHost(paced: true);
        using var shell = ShellBootstrap.Install(host.Engine);
        Prepare(host.Engine, options);
        using var cancel = new CancellationTokenSource();
        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            cancel.Cancel();
        }
        Console.CancelKeyPress += OnCancel;
        try
        {
            host.RunPaced(cancel.Token);
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
        }
        return 0;
    }

    private static int RunWindow(ShellOptions options)
    {
        using var host = new DesktopHost();
        using var shell = ShellBootstrap.Install(host.Engine);
        Prepare(host.Engine, options);
        var screenshotFailed = false;
        var screenshotTaken = false;
        if (options.Screenshot is { } path)
        {
            host.FrameDrawn += frame =>
            {
                // The file lets a driver of the window (a test sending input) say when it is done.
                var due = options.ScreenshotWhenFile is { } trigger ? File.Exists(trigger) : frame == options.ScreenshotFrame;
                if (screenshotTaken || !due)
                {
                    return;
                }
                screenshotTaken = true;
                try
                {
                    var (rgba, width, height) = host.ReadFrame();
                    ImageEncoding.Save(path, rgba, width, height);
                    Log.Info($"Screenshot saved: {Path.GetFullPath(path)} ({width}x{height})");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    screenshotFailed = true;
                    Log.Error($"Screenshot {path} failed: {e.Message}");
                }
            };
        }
        host.Run();
        if (options.Screenshot is not null && !screenshotTaken)
        {
            // A run that ended before the frame (quit sooner, window closed) must not pass for a capture.
            var moment = options.ScreenshotWhenFile is { } trigger ? $"{trigger} appeared" : $"frame {options.ScreenshotFrame}";
            Log.Error($"Screenshot {options.Screenshot} not taken: the run ended before {moment}");
            return 1;
        }
        return screenshotFailed ? 1 : 0;
    }

    private static void Prepare(Engine engine, ShellOptions options)
    {
        if (options.QuitAfterFrames is { } frames)
        {
            engine.AddSystem(FramePhase.PostLateUpdate, () =>
            {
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
        if (options.Gallery)
        {
            SceneManager.CreateScene("Gallery");
            Gallery.GalleryScreen.Build(options.GalleryPage);
            return;
        }
        var scenePath = Path.Combine(Application.StreamingAssetsPath, FirstScene);
        if (!File.Exists(scenePath))
        {
            throw new FileNotFoundException($"first scene not found: {scenePath}");
        }
        SceneManager.LoadSceneFile(scenePath);
    }
}
