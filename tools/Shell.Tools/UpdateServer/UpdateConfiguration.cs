using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using NSGameConfig;

namespace Shell.Tools.UpdateServer;

/// <summary>
/// The update configuration ("GameUpdateConf.json") for a resource-server folder reached at a
/// base URL: one reply for every channel and both whitelist states, each client picking its own
/// "res_url_"/"apk_url_" keys, every URL pointing back into that folder.
/// </summary>
public static class UpdateConfiguration
{
    /// <summary>Where the client asks for it below the update host.</summary>
    public const string RelativePath = GameConfig.UpdateConfigPath;

    public const string NoticeFileName = "notice.txt";

    public const string ServerListFileName = "serverlist.json";

    public static readonly string[] Suffixes = ["_Android", "_Android_WhiteList"];

    private static readonly JsonSerializerOptions s_indented = new()
    {
        WriteIndented = true,
        // URLs stay readable ("&" and "+" unescaped); the reply is never embedded in HTML.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// The distinct update names of all server types, in ordinal order: several types share
    /// one (CloseHotUpdate reads the Stabilize keys), and the order keeps the file stable.
    /// </summary>
    public static IReadOnlyList<string> UpdateNames { get; } = Enum.GetValues<ServerType>()
        .Select(GameConfig.ChannelUpdateName).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The package a build of update name <paramref name="updateName"/> installs, below the base URL.
    /// Named after the update name because that is what selects the key; the build's own package
    /// name differs per type and is not known for a type other than the running one.
    /// </summary>
    public static string ApkPath(string updateName) => "apk/" + updateName + ".apk";

    /// <param name="serverRoot">The resource-server folder (holds AssetBundles/).</param>
    /// <param name="baseUrl">The URL of that folder's root as clients reach it.</param>
    public static JsonObject Generate(string serverRoot, Uri baseUrl, UpdateConfigurationOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(baseUrl);
        options ??= new UpdateConfigurationOptions();
        var root = baseUrl.ToString();
        if (!root.EndsWith('/'))
            root += "/";
        var bundles = Path.Combine(serverRoot, "AssetBundles");
        var config = new JsonObject
        {
            ["serverlist_url"] = root + ServerListFileName,
            ["verifying_url"] = options.VerifyingUrl ?? "",
            ["logserver_url"] = options.LogServerUrl ?? "",
            ["new_Apk_version"] = ReadVersion(Path.Combine(bundles, "app_version.bytes")),
            ["res_version"] = ReadVersion(Path.Combine(bundles, "res_version.bytes")),
            ["notice_version"] = options.NoticeVersion,
            ["notice_url"] = File.Exists(Path.Combine(serverRoot, NoticeFileName)) ? root + NoticeFileName : "",
        };
        foreach (var name in UpdateNames)
        {
            foreach (var suffix in Suffixes)
            {
                config["res_url_" + name + suffix] = root + "AssetBundles/";
                config["apk_url_" + name + suffix] = root + ApkPath(name);
            }
        }
        return config;
    }

    /// <summary>The file's bytes: indented UTF-8 without a byte order mark, ending in a line feed.</summary>
    public static byte[] ToBytes(JsonObject config)
    {
        ArgumentNullException.ThrowIfNull(config);
        return Encoding.UTF8.GetBytes(config.ToJsonString(s_indented) + "\n");
    }

    // A missing or unreadable version file gives "", which the client reads as "no newer version".
    private static string ReadVersion(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8).Trim() : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }
}
