/*
 * Forwards the launch's script steps to the LuaManager singleton, fetched anew on each call, so no
 * state lives here.
 */
using Quarn;

/// <summary>The launch's script steps, served by <see cref="LuaManager"/>.</summary>
public sealed class LuaLaunchScripts : ILaunchScripts
{
    public string AssetbundleName => LuaManager.Instance.AssetbundleName;

    public string ConfigAssetbundleName => LuaManager.Instance.ConfigAssetbundleName;

    public void Startup() => LuaManager.Instance.Startup();

    public void OnInit() => LuaManager.Instance.OnInit();

    /// <summary>
    /// False leaves an already loaded hot-fix module cached by require; true stops it and runs its
    /// code again.
    /// </summary>
    public void StartHotfix(bool restart) => LuaManager.Instance.StartHotfix(restart);

    public void Restart() => LuaManager.Instance.Restart();

    public void StartGame(GameObject launcher) => LuaManager.Instance.StartGame(launcher);
}
