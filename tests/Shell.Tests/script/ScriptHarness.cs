using System.Text;
using AssetBundles;
using Quarn.Assets;
using Quarn.AppServices;
using Shell.Tests.Assets;

namespace Shell.Tests.Script;

/// <summary>
/// The shell with a script bundle of the given modules in the package, the bundle manager
/// initialised and the script bundle loaded resident, as the launch leaves them before the
/// script host runs its entry module.
/// </summary>
internal sealed class ScriptHarness : IDisposable
{
    public const string LuaBundle = "lua.assetbundle";

    private readonly ManagerHarness _assets = new();

    public ShellFixture Shell => _assets.Shell;

    public static LuaManager Lua => LuaManager.Instance;

    /// <summary>Module name ("App.GameMain") to source; written to "Lua/App/GameMain.lua.bytes".</summary>
    public Dictionary<string, string> Modules { get; } = [];

    /// <summary>Writes the script bundle (scrambled with a non-zero key), initialises and loads it.</summary>
    public ScriptHarness Load(byte scrambleKey = 0)
    {
        var bundles = new TestBundles().Bundle(LuaBundle, null);
        foreach (var (name, source) in Modules)
            bundles.Asset(LuaBundle, "Lua/" + name.Replace('.', '/') + ".lua.bytes", Encoding.UTF8.GetBytes(source));
        if (scrambleKey != 0)
            AppSettings.Set(BundleScrambling.KeySetting, scrambleKey.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _assets.Initialize(bundles, scrambleKey);
        AssetBundleManager.Instance.SetAssetBundleResident(LuaBundle, true);
        _assets.Await(AssetBundleManager.Instance.LoadAssetBundleAsync(LuaBundle));
        return this;
    }

    /// <summary>Runs a chunk in the host's VM and returns its first result.</summary>
    public static object? Eval(string chunk) => Lua.GetLuaEnv()!.DoString(chunk)[0];

    public void Dispose()
    {
        if (LuaManager.HasInstance)
            Lua.DestroySelf();
        _assets.Dispose();
    }
}
