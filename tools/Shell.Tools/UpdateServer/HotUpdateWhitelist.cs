namespace Shell.Tools.UpdateServer;

/// <summary>The device identifiers that take whitelist updates.</summary>
public static class HotUpdateWhitelist
{
    /// <summary>The path of the whitelist query; the device id comes as "sDeviceId".</summary>
    public const string QueryPath = "/user/hotupdate";

    public const string DeviceIdParameter = "sDeviceId";

    /// <summary>One id a line; surrounding white space, empty lines and lines starting with "#" do not count.</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be read.</exception>
    public static IReadOnlyList<string> Read(string file) =>
        [.. File.ReadAllLines(file).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#'))];

    /// <summary>The reply the client reads: "nCanHotupdate" 1 for a listed device, 0 otherwise.</summary>
    public static string Reply(bool listed) => listed ? """{"nCanHotupdate":1}""" : """{"nCanHotupdate":0}""";
}
