using Quarn;

/// <summary>What the launch asks of the script host.</summary>
public interface ILaunchScripts
{
    /// <summary>Creates the script host when it does not exist yet.</summary>
    void Startup();

    string AssetbundleName { get; }

    string ConfigAssetbundleName { get; }

    /// <summary>Runs the common entry module and binds the per-frame updater.</summary>
    void OnInit();

    void StartHotfix(bool restart);

    /// <summary>Stops the hot-fix module, replaces the script VM with a fresh one and runs the common entry again.</summary>
    void Restart();

    /// <summary>Starts the game scripts; the launcher object is remembered so scripts can destroy it.</summary>
    void StartGame(GameObject launcher);
}
