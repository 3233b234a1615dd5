using System.Globalization;
using System.Text.Json;

namespace Quarn.AppServices;

/// <summary>
/// Deployment settings (hosts, addresses, keys, labels): the package's settings file, then
/// environment variables (with <see cref="EnvironmentPrefix"/> set), then values set in code or
/// on the command line, each overriding the one before.
/// </summary>
public static class AppSettings
{
    public const string FileName = "settings.json";

    private static readonly Lock s_lock = new();
    private static Dictionary<string, string> s_file = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> s_overrides = new(StringComparer.Ordinal);
    private static volatile string? s_environmentPrefix;

    /// <summary>
    /// The application's prefix of environment variables that override settings: the variable of
    /// key "update.host" with prefix "APP_" is "APP_UPDATE_HOST" (upper case, '.' and '-' as '_').
    /// Null or empty, the default, reads no environment variables.
    /// </summary>
    public static string? EnvironmentPrefix
    {
        get => s_environmentPrefix;
        set => s_environmentPrefix = value;
    }

    /// <summary>Reads a flat JSON object of settings; a missing file is no error, a broken one is.</summary>
    public static void LoadFile(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (File.Exists(path))
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"{path}: settings must be a JSON object.");
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                values[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString()!,
                    JsonValueKind.Null => string.Empty,
                    _ => property.Value.GetRawText(),
                };
            }
        }
        lock (s_lock)
        {
            s_file = values;
        }
    }

    public static void Set(string key, string? value)
    {
        lock (s_lock)
        {
            if (value is null)
            {
                s_overrides.Remove(key);
            }
            else
            {
                s_overrides[key] = value;
            }
        }
    }

    /// <summary>Forgets the file values, the overrides and the environment prefix.</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            s_file = new Dictionary<string, string>(StringComparer.Ordinal);
            s_overrides.Clear();
            s_environmentPrefix = null;
        }
    }

    public static bool Has(string key) => TryGet(key, out _);

    public static string Get(string key, string defaultValue = "") => TryGet(key, out var value) ? value : defaultValue;

    /// <summary>The whole number under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is not set or empty (a JSON null).</summary>
    /// <exception cref="SettingValueException">The value is set but is no whole number.</exception>
    public static int GetInt(string key, int defaultValue) => GetInt(key, defaultValue, int.MinValue, int.MaxValue);

    /// <summary>The whole number under <paramref name="key"/> within [<paramref name="min"/>, <paramref name="max"/>], or <paramref name="defaultValue"/> when it is not set.</summary>
    /// <exception cref="SettingValueException">The value is set but is no whole number or lies outside the range.</exception>
    public static int GetInt(string key, int defaultValue, int min, int max)
    {
        if (!TryGet(key, out var value) || string.IsNullOrWhiteSpace(value))
        {
            return defaultValue;
        }
        // A value of the wrong kind is a deployment mistake: falling back to the default would hide it.
        var expected = min == int.MinValue && max == int.MaxValue
            ? "a whole number"
            : string.Create(CultureInfo.InvariantCulture, $"a whole number from {min} to {max}");
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
        {
            throw new SettingValueException(key, value, expected);
        }
        return n;
    }

    /// <summary>A TCP or UDP port (0 to 65535, 0 meaning any free port) under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is not set.</summary>
    /// <exception cref="SettingValueException">The value is set but is no port number.</exception>
    public static int GetPort(string key, int defaultValue) => GetInt(key, defaultValue, 0, 65535);

    /// <summary>true/false, 1/0, yes/no or on/off (any case) under <paramref name="key"/>, or <paramref name="defaultValue"/> when it is not set.</summary>
    /// <exception cref="SettingValueException">The value is set but is none of those.</exception>
    public static bool GetBool(string key, bool defaultValue) =>
        TryGet(key, out var value) && !string.IsNullOrWhiteSpace(value) ? value.Trim().ToLowerInvariant() switch
        {
            "true" or "1" or "yes" or "on" => true,
            "false" or "0" or "no" or "off" => false,
            _ => throw new SettingValueException(key, value, "true or false"),
        } : defaultValue;

    public static bool TryGet(string key, out string value)
    {
        lock (s_lock)
        {
            if (s_overrides.TryGetValue(key, out value!))
            {
                return true;
            }
        }
        var prefix = s_environmentPrefix;
        var env = string.IsNullOrEmpty(prefix) ? null
            : Environment.GetEnvironmentVariable(prefix + key.ToUpperInvariant().Replace('.', '_').Replace('-', '_'));
        if (env is not null)
        {
            value = env;
            return true;
        }
        lock (s_lock)
        {
            return s_file.TryGetValue(key, out value!);
        }
    }
}
