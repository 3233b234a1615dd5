using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quarn.AppServices;
using Quarn.Logging;

namespace Quarn.Storage;

/// <summary>
/// The persistent preference store: text names to text, integer and float values, kept in
/// "prefs.json" of the persistent data folder. Saving writes a temporary file, flushes it and
/// renames it over the old one, so a crash leaves the last complete save; a damaged file is
/// logged and kept aside under a new name, never silently dropped.
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    private static readonly Lock s_lock = new();
    private static Dictionary<string, JsonNode>? s_values;
    private static string? s_path;
    private static bool s_dirty;

    /// <summary>The file in use; reading it happens on first access after the data folder changes.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock)
        {
            return Values().TryGetValue(key, out var node) && node is JsonObject o && o["s"] is JsonValue v ? v.GetValue<string>() : defaultValue;
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock)
        {
            return Values().TryGetValue(key, out var node) && node is JsonObject o && o["i"] is JsonValue v ? v.GetValue<int>() : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock)
        {
            return Values().TryGetValue(key, out var node) && node is JsonObject o && o["f"] is JsonValue v ? v.GetValue<float>() : defaultValue;
        }
    }

    public static void SetString(string key, string value) => Put(key, "s", JsonValue.Create(value ?? string.Empty));

    public static void SetInt(string key, int value) => Put(key, "i", JsonValue.Create(value));

    public static void SetFloat(string key, float value) => Put(key, "f", JsonValue.Create(value));

    public static bool HasKey(string key)
    {
        lock (s_lock)
        {
            return Values().ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock)
        {
            if (Values().Remove(key))
            {
                s_dirty = true;
            }
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            Values().Clear();
            s_dirty = true;
        }
    }

    /// <summary>Writes the store to disk now.</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            var values = Values();
            var root = new JsonObject();
            foreach (var (key, node) in values)
            {
                root[key] = node.DeepClone();
            }
            Directory.CreateDirectory(Path.GetDirectoryName(s_path!)!);
            AtomicFile.WriteAllText(s_path!, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            s_dirty = false;
        }
    }

    internal static void SaveIfLoaded()
    {
        bool dirty;
        lock (s_lock)
        {
            dirty = s_values is not null && s_dirty;
        }
        if (!dirty)
        {
            return;
        }
        try
        {
            Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences could not be saved: {e.Message}");
        }
    }

    /// <summary>Drops the in-memory copy so the next access reads the file again (tests, folder changes).</summary>
    public static void Unload()
    {
        lock (s_lock)
        {
            s_values = null;
            s_path = null;
            s_dirty = false;
        }
    }

    private static void Put(string key, string kind, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            Values()[key] = new JsonObject { [kind] = value };
            s_dirty = true;
        }
    }

    private static Dictionary<string, JsonNode> Values()
    {
        var path = FilePath;
        if (s_values is not null && s_path == path)
        {
            return s_values;
        }
        s_path = path;
        s_values = Load(path);
        s_dirty = false;
        return s_values;
    }

    /// <summary>
    /// Copies or moves the damaged file to "NAME.damaged-STAMP" (then "-2", "-3", …): two damaged
    /// files within one second must not overwrite the first copy. Returns the name used.
    /// </summary>
    private static string SetAside(string path, bool move)
    {
        var stem = path + ".damaged-" + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (var n = 1; ; n++)
        {
            var aside = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(aside))
            {
                continue;
            }
            try
            {
                if (move)
                {
                    File.Move(path, aside, overwrite: false);
                }
                else
                {
                    File.Copy(path, aside, overwrite: false);
                }
                return aside;
            }
            catch (IOException) when (File.Exists(aside) && n < 1000)
            {
                // Taken between the look and the write (another process): try the next name.
            }
        }
    }

    // One kind per name, with a value of that kind: anything else would throw in a getter later.
    private static bool IsValidEntry(JsonNode? node)
    {
        if (node is not JsonObject { Count: 1 } entry)
        {
            return false;
        }
        return entry.First() switch
        {
            ("s", JsonValue v) => v.TryGetValue<string>(out _),
            ("i", JsonValue v) => v.TryGetValue<int>(out _),
            ("f", JsonValue v) => v.TryGetValue<float>(out _),
            _ => false,
        };
    }

    private static Dictionary<string, JsonNode> Load(string path)
    {
        var values = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return values;
        }
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject root)
            {
                throw new JsonException("the top level is not an object");
            }
            List<string>? rejected = null;
            foreach (var (key, node) in root)
            {
                if (IsValidEntry(node))
                {
                    values[key] = node!.DeepClone();
                }
                else
                {
                    (rejected ??= []).Add(key);
                }
            }
            if (rejected is not null)
            {
                // The readable names stay in use; a copy keeps the rest so nothing is lost unseen.
                var copy = SetAside(path, move: false);
                Log.Error($"Preferences file {path} has unreadable entries ({string.Join(", ", rejected)}); kept a copy as {copy}.");
            }
            return values;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            try
            {
                var aside = SetAside(path, move: true);
                Log.Error($"Preferences file {path} is damaged ({e.Message}); kept as {aside}, starting empty.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences file {path} is damaged ({e.Message}) and could not be set aside: {moveError.Message}");
            }
            return values;
        }
    }
}
