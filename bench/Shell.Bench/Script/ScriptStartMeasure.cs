/*
 * Builds the sample content into a temporary folder, points the application's paths at it and
 * times how long the script side takes to start. Run owns the folder and deletes it whatever
 * happens; Measure brings up a host and shell, loads the script bundle, then repeats the start in
 * one process. StepUntil drives the host through the asynchronous parts. A log watcher checks that
 * the starts really happened, so figures are printed only for runs without logged errors.
 */
using System.Diagnostics;
using AssetBundles;
using Quarn.AppServices;
using Quarn.Hosting;
using Shell.Tools.Build;

namespace Shell.Bench.Script;

/// <summary>
/// From <c>StartHotfix</c> to the end of <c>GameMain.Start</c> on the sample content's script
/// bundle, as the launch does it (the bundle resident and loaded, a fresh VM each time): the first
/// run of the process and the median of the runs after it.
/// </summary>
internal static class ScriptStartMeasure
{
    private const int Runs = 50;
    private const double BudgetMs = 50;

    public static void Run()
    {
        // The process id keeps two measurements running at once out of each other's folder.
        var root = Path.Combine(Path.GetTempPath(), "script-start-measure-" + Environment.ProcessId);
        try
        {
            new ContentBuilder(new BuildOptions(FindContent(), Path.Combine(root, "out"))).Build();
            Application.StreamingAssetsPath = Path.Combine(root, "out", "package");
            Application.PersistentDataPath = Path.Combine(root, "data");
            Measure();
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static void Measure()
    {
        using var host = new HeadlessHost();
        using var shell = ShellBootstrap.Install(host.Engine, new ShellBootstrapOptions { PlatformSide = ShellBootstrapOptions.NoPlatformSide });
        host.Engine.MakeCurrent();
        var manager = AssetBundleManager.Instance;
        var init = host.Engine.StartRoutine(manager.Initialize());
        // The routine advances as the host steps, so waiting for it means stepping here rather
        // than blocking.
        StepUntil(host, () => init.IsDone);
        var lua = LuaManager.Instance;
        manager.SetAssetBundleResident(lua.AssetbundleName, true);
        var loader = manager.LoadAssetBundleAsync(lua.AssetbundleName);
        StepUntil(host, loader.IsDone);
        lua.OnInit();

        var errors = new List<string>();
        var starts = 0;
        // Collects error texts and counts the messages that end in "GameMain.Start", the sign that
        // the script's entry ran.
        void Watch(string text, string stackTrace, Quarn.Logging.LogLevel level)
        {
            if (level == Quarn.Logging.LogLevel.Error)
                errors.Add(text);
            if (text.EndsWith("GameMain.Start", StringComparison.Ordinal))
                starts++;
        }
        Quarn.Logging.Log.MessageReceived += Watch;
        var times = new List<double>();
        // Makes Runs + 1 passes, 51 in all: pass 0 is the first start in the process, the other 50
        // go into the median.
        for (var i = 0; i <= Runs; i++)
        {
            // The restart comes before the stopwatch, so its cost is not part of the time.
            if (i > 0)
                lua.Restart();
            var watch = Stopwatch.StartNew();
            lua.StartHotfix(false);
            lua.StartGame(null);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        Quarn.Logging.Log.MessageReceived -= Watch;
        // Expects exactly one start message per pass, 51 here; a missing or repeated one, or a
        // logged error, makes the times meaningless.
        if (errors.Count > 0 || starts != Runs + 1)
            throw new InvalidOperationException($"GameMain.Start ran {starts} of {Runs + 1} times; errors:\n" + string.Join("\n", errors));
        var first = times[0];
        // The first time must leave the list before the sort, which loses the order. Of the 50
        // left, index 25 is taken, the upper of the two middle values.
        times.RemoveAt(0);
        times.Sort();
        var median = times[times.Count / 2];
        Console.WriteLine($"StartHotfix to GameMain.Start, first in process: {first:F2} ms (target <= {BudgetMs} ms; ratio {first / BudgetMs:F3})");
        Console.WriteLine($"StartHotfix to GameMain.Start, median of {Runs}:   {median:F3} ms (ratio {median / BudgetMs:F4})");
        lua.DestroySelf();
        manager.DestroySelf();
    }

    private static void StepUntil(HeadlessHost host, Func<bool> done)
    {
        while (!done())
        {
            host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Walks up from the program's own folder, so it works from any build output below the
    /// checkout.
    /// </summary>
    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(content, "AssetsPackage")))
                return content;
        }
        throw new DirectoryNotFoundException("the sample content folder (content/AssetsPackage) is not above " + AppContext.BaseDirectory);
    }
}
