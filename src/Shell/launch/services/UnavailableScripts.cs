/*
 * Logs each requested script step through StandIn.NotAvailable and returns at once, so a caller
 * carries on with no scripts started; the bundle names are answered as fixed strings.
 */
using Quarn;

/// <summary>Stands in for the script host until it exists.</summary>
public sealed class UnavailableScripts : ILaunchScripts
{
    public string AssetbundleName => "lua.assetbundle";

    public string ConfigAssetbundleName => "config.assetbundle";

    public void Startup() => StandIn.NotAvailable("LuaManager.Startup");

    public void OnInit() => StandIn.NotAvailable("LuaManager.OnInit");

    public void StartHotfix(bool restart) => StandIn.NotAvailable("LuaManager.StartHotfix");

    public void StartGame(GameObject launcher) => StandIn.NotAvailable("LuaManager.StartGame");
}
