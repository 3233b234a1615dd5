using AssetBundles;
using Quarn;
using Quarn.AppServices;
using Quarn.Assets;
using Quarn.Lua;
using Shell;

/// <summary>
/// Owns the Lua VM: makes it, teaches it to find modules in the asset cache, runs the entry
/// modules, forwards application events to the scripts, steps it each frame, and tears it down
/// and makes it again after a resource update. Main thread only.
/// </summary>
public sealed partial class LuaManager : MonoSingleton<LuaManager>, IDisposable
{
    public const string luaAssetbundleAssetName = "Lua";
    public const string configAssetbundleAssetName = "Config";
    public const string luaScriptsFolder = "LuaScripts";
    public const string commonMainScriptName = "App.Common.Main";
    public const string gameMainScriptName = "App.GameMain";
    public const string hotfixMainScriptName = "Hotfix.HotfixMain";
    public const int nMaxFrantCollectGC = 6000;

    // The label that starts the line of a failed chunk.
    private const string BindingName = "Quarn.Lua";

    // Scripts' print goes to the log, as tab-separated text like the standalone interpreter's.
    private const string PrintToLog = """
local write, select, tostring, concat = ..., select, tostring, table.concat
print = function(...)
  local n, parts = select("#", ...), {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  write(concat(parts, "\t"))
end
""";

    private LuaEnv? luaEnv;
    private LuaUpdater? luaUpdater;
    private GameObject? oGameLaunch;

    /// <summary>Subscribers told about focus changes (true: the application has focus).</summary>
    public event Action<bool>? ApplicationFocus;

    /// <summary>Subscribers told about pause and resume (true: paused).</summary>
    public event Action<bool>? ApplicationPause;

    /// <summary>The game entry module has been started; cleared by a new VM and when the application quits.</summary>
    public bool HasGameStart { get; private set; }

    /// <summary>The script bundle: the bundle name of the package folder "Lua".</summary>
    public string AssetbundleName { get; private set; } = "";

    /// <summary>The configuration bundle: the bundle name of the package folder "Config".</summary>
    public string ConfigAssetbundleName { get; private set; } = "";

    /// <summary>Full collections run so far (one every <see cref="nMaxFrantCollectGC"/> frames).</summary>
    internal int FullCollections { get; private set; }

    protected override void Init()
    {
        AssetbundleName = BundleNameOf(luaAssetbundleAssetName);
        ConfigAssetbundleName = BundleNameOf(configAssetbundleAssetName);
        Application.TargetFrameRate = 60;
        InitLuaEnv();
    }

    /// <summary>Setting: the scripts get everything (every system type, io, os, native libraries). Development only.</summary>
    public const string TrustedSetting = "script.trusted";

    /// <summary>Setting: precompiled chunks load (the VM does not check them: a damaged one can crash the process).</summary>
    public const string BytecodeSetting = "script.bytecode";

    /// <summary>
    /// A new VM with the module loader; the built-in modules "pb", "rapidjson" and "cjson" come
    /// with it. Scripts arrive over the network, so the VM is sandboxed (<see cref="LuaEnvOptions.Sandboxed"/>)
    /// and loads text only unless the settings <see cref="TrustedSetting"/> and <see cref="BytecodeSetting"/> say otherwise.
    /// </summary>
    public void InitLuaEnv()
    {
        var trusted = AppSettings.GetBool(TrustedSetting, false);
        var types = Engine.Current.Services.Get<TypeCatalogue>() ?? ShellBootstrap.CreateTypeCatalogue();
        if (trusted)
            types = types.Copy().AddSystemLibraries();
        luaEnv = new LuaEnv(types, new LuaEnvOptions
        {
            Sandboxed = !trusted,
            AllowBytecode = AppSettings.GetBool(BytecodeSetting, false),
        });
        HasGameStart = false;
        luaEnv.AddLoader(CustomLoader);
        using var print = luaEnv.Load(System.Text.Encoding.UTF8.GetBytes(PrintToLog), "=print");
        print.Call((Action<string>)(text => Logger.Log(text)));
    }

    /// <summary>Runs the common entry module and binds the per-frame calls.</summary>
    public void OnInit()
    {
        if (luaEnv is null)
            return;
        LoadScript(commonMainScriptName);
        luaUpdater = GameObject.GetComponent<LuaUpdater>() ?? GameObject.AddComponent<LuaUpdater>();
        luaUpdater.OnInit(luaEnv);
    }

    public void LoadScript(string scriptName) => SafeDoString(string.Format(System.Globalization.CultureInfo.InvariantCulture, "require('{0}')", scriptName));

    /// <summary>Runs a module again: its entry in the loaded-modules table is cleared first.</summary>
    public void ReloadScript(string scriptName)
    {
        SafeDoString(string.Format(System.Globalization.CultureInfo.InvariantCulture, "package.loaded['{0}'] = nil", scriptName));
        LoadScript(scriptName);
    }

    /// <summary>Runs <paramref name="scriptContent"/> as the chunk "chunk"; any error is logged, never raised.</summary>
    public void SafeDoString(string scriptContent)
    {
        if (luaEnv is null)
            return;
        try
        {
            luaEnv.DoString(scriptContent, "chunk");
        }
        catch (Exception e)
        {
            LogException(e);
        }
    }

    public void StartHotfix(bool restart = false)
    {
        if (luaEnv is null)
            return;
        if (restart)
        {
            StopHotfix();
            ReloadScript(hotfixMainScriptName);
        }
        else
        {
            LoadScript(hotfixMainScriptName);
        }
        SafeDoString("HotfixMain.Start()");
    }

    public void StopHotfix() => SafeDoString("HotfixMain.Stop()");

    /// <summary>Remembers the launch screen object and starts the game entry module.</summary>
    public void StartGame(GameObject? oGameObject)
    {
        oGameLaunch = oGameObject;
        if (luaEnv is null)
            return;
        LoadScript(gameMainScriptName);
        SafeDoString("GameMain.Start()");
        HasGameStart = true;
    }

    public void DestroyGameLaunch()
    {
        if (oGameLaunch != null)
            Destroy(oGameLaunch);
        oGameLaunch = null;
    }

    /// <summary>Stops the hot-fix module, replaces the VM and runs the common entry module again;
    /// the game entry module waits for the next <see cref="StartGame"/>.</summary>
    public void Restart()
    {
        StopHotfix();
        Dispose();
        InitLuaEnv();
        OnInit();
    }

    /// <summary>
    /// Unbinds the per-frame calls and disposes the VM. What the scripts left subscribed in native
    /// code (messenger listeners, focus and pause subscribers) is dropped with it, so nothing can
    /// call into the old VM or keep it alive.
    /// </summary>
    public sealed override void Dispose()
    {
        var env = luaEnv;
        if (env is null)
            return;
        luaUpdater?.OnDispose();
        try
        {
            env.Dispose();
            luaEnv = null;
        }
        catch (Exception e)
        {
            LogException(e);
            return;
        }
        DropSubscribersOf(env);
    }

    public void FullGc()
    {
        if (luaEnv is null)
            return;
        luaEnv.FullGc();
        FullCollections++;
    }

    public LuaEnv? GetLuaEnv() => luaEnv;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Scripts call it on the instance, as the other operations.")]
    public bool IsIosPlatform() => Application.Platform == RuntimePlatform.IPhonePlayer;

    /// <summary>
    /// Finds module "a.b.c" at the package path "Lua/a/b/c.lua.bytes" in the asset cache; sets
    /// <paramref name="filepath"/> to "a/b/c.lua" for the VM's messages. Null (logged) when the
    /// path is not mapped or its asset is not available: the bundle must be loaded beforehand.
    /// </summary>
    public byte[]? CustomLoader(ref string filepath)
    {
        filepath = filepath.Replace('.', '/') + ".lua";
        var packagePath = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}.bytes", luaAssetbundleAssetName, filepath);
        var manager = AssetBundleManager.Instance;
        if (!manager.MapAssetPath(packagePath, out _, out _))
        {
            Logger.LogError("MapAssetPath failed : " + packagePath);
            return null;
        }
        if (manager.GetAssetCache(packagePath) is TextAsset script)
            return script.Bytes;
        Logger.LogError("Load lua script failed : " + packagePath + ", You should preload lua assetbundle first!!!");
        return null;
    }

    private static string BundleNameOf(string packageFolder) =>
        AssetBundleUtility.AssetBundlePathToAssetBundleName(AssetBundleUtility.PackagePathToAssetsPath(packageFolder)) ?? "";

    private static void LogException(Exception e)
    {
        var trace = e is LuaException { LuaTraceback: { } traceback } ? traceback : e.StackTrace;
        Logger.LogLuaError(BindingName + " exception : " + e.Message + "\n " + trace);
    }
}
