using Quarn.AppServices;

namespace NSGameConfig;

/// <summary>
/// Host names of the update and whitelist servers, from the deployment settings. A setting may
/// carry its own port ("127.0.0.1:8080"), so a development server can run unprivileged on loopback;
/// otherwise the fixed port of the endpoint applies.
/// </summary>
public static class ServerEndpoints
{
    public const int WhitelistPort = 3001;
    public const int TestServerPort = 14001;
    public const string DefaultHost = "127.0.0.1";

    /// <summary>Update host 0 to 4 ("update_host_N"), default HTTP port.</summary>
    public static string UpdateHost(int index) => WithPort(Setting("update_host_" + index), null);

    /// <summary>Whitelist service of game host 0 or 1 ("game_host_N"), port 3001 unless the setting names one.</summary>
    public static string GameHost(int index) => WithPort(Setting("game_host_" + index), WhitelistPort);

    /// <summary>Whitelist service of the private test environment ("test_server"), port 14001 unless named.</summary>
    public static string TestServer => WithPort(Setting("test_server"), TestServerPort);

    private static string Setting(string key)
    {
        var value = AppSettings.Get(key, DefaultHost).Trim();
        return value.Length == 0 ? DefaultHost : value;
    }

    internal static string WithPort(string host, int? port)
    {
        if (HasPort(host))
            return host;
        // A bare IPv6 address needs brackets before a port or inside a URL.
        if (host.Contains(':', StringComparison.Ordinal) && !host.StartsWith('['))
            host = "[" + host + "]";
        return port is { } p ? host + ":" + p.ToString(System.Globalization.CultureInfo.InvariantCulture) : host;
    }

    private static bool HasPort(string host)
    {
        if (host.StartsWith('['))
            return host.Contains("]:", StringComparison.Ordinal);
        var first = host.IndexOf(':', StringComparison.Ordinal);
        return first >= 0 && first == host.LastIndexOf(':');
    }
}
