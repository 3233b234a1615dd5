/*
 * Holds string settings in one process-wide dictionary, locked for each read and write. GetInt
 * parses what Get returns and falls back to its default when the key is missing or the text is no
 * integer.
 */
namespace Quarn;

// Temporary stand-in until the engine core lands; removed at the merge.
public static class AppSettings
{
    private static readonly Dictionary<string, string> s_values = new(StringComparer.Ordinal);

    public static string Get(string key, string defaultValue = "")
    {
        lock (s_values)
            return s_values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(Get(key, ""), out var v) ? v : defaultValue;

    public static void Set(string key, string value)
    {
        lock (s_values)
            s_values[key] = value;
    }
}
