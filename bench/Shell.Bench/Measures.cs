/*
 * Looks up measuring commands by name and runs them one after another in the order given,
 * returning a process-style status.
 */
namespace Shell.Bench;

/// <summary>Measuring commands for targets a mean time cannot show (worst cases, ratios).</summary>
internal static class Measures
{
    /// <summary>
    /// Names match without regard to case. The keys also supply the printed lists, so a new entry
    /// shows up there by itself.
    /// </summary>
    private static readonly Dictionary<string, Action> s_all = new(StringComparer.OrdinalIgnoreCase)
    {
        ["log-contention"] = Core.LogContentionMeasure.Run,
        ["bundle-manager"] = Assets.BundleManagerMeasure.Run,
        ["script-start"] = Script.ScriptStartMeasure.Run,
        ["http-parallel"] = Util.HttpParallelMeasure.Run,
        ["web-cache"] = Util.WebCacheMeasure.Run,
        ["native-calls"] = Lua.NativeCallMeasure.Run,
        ["webrequest"] = Net.WebRequestMeasure.Run,
        ["serve"] = Tools.ServeMeasure.Run,
        ["cold-start"] = Launch.ColdStartMeasure.Run,
        ["cjson-cold"] = Lua.CjsonColdMeasure.Run,
        ["hotupdate"] = HotUpdate.HotUpdateMeasure.Run,
        ["lobby-frame"] = UI.LobbyFrameMeasure.Run,
        ["watch"] = Dev.WatchMeasure.Run,
    };

    /// <summary>
    /// Returns 0 when the names given have run or when none were given and the list was printed,
    /// and 2 for an unknown name.
    /// </summary>
    public static int Run(string[] names)
    {
        if (names.Length == 0)
        {
            Console.WriteLine("measures: " + string.Join(", ", s_all.Keys));
            return 0;
        }
        foreach (var name in names)
        {
            // Names are checked as they are reached: "watch nope serve" runs watch, reports nope
            // and returns 2 without running serve.
            if (!s_all.TryGetValue(name, out var run))
            {
                Console.Error.WriteLine($"unknown measure {name}; known: {string.Join(", ", s_all.Keys)}");
                return 2;
            }
            run();
        }
        return 0;
    }
}
