/*
 * Lets the launch run without a script host: each step writes one log line through
 * LaunchSeams.NotAvailable and returns, while the two bundle names are answered as fixed strings.
 */
using Quarn;

/// <summary>Stands in for the script host until it exists.</summary>
public sealed class UnavailableScripts : ILaunchScripts
{
    public string AssetbundleName => "lua.assetbundle";

    public string ConfigAssetbundleName => "config.assetbundle";

    public void Startup() => LaunchSeams.NotAvailable("LuaManager.Startup");

    public void OnInit() => LaunchSeams.NotAvailable("LuaManager.OnInit");

    public void StartHotfix(bool restart) => LaunchSeams.NotAvailable("LuaManager.StartHotfix");

    public void StartGame(GameObject launcher) => LaunchSeams.NotAvailable("LuaManager.StartGame");
}
