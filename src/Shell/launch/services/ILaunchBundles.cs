using System.Collections;
using Quarn.Templates;

/// <summary>What the launch asks of the asset bundle manager.</summary>
public interface ILaunchBundles
{
    /// <summary>Empties the temporary download folder.</summary>
    void CleanABTmp();

    /// <summary>Loads the manifest and the asset path mapping.</summary>
    IEnumerator Initialize();

    /// <summary>Whether the last <see cref="Initialize"/> loaded both; without them no bundle can be found.</summary>
    bool IsReady { get; }

    void SetAssetBundleResident(string assetbundleName, bool resident);

    /// <summary>Loads a bundle and releases its loader.</summary>
    IEnumerator LoadAssetBundle(string assetbundleName);

    /// <summary>Loads an asset as a template (none when missing or of another kind) and releases the loader.</summary>
    IEnumerator LoadTemplate(string assetPath, Action<Template?> done);

    /// <summary>Reads a file of the package's bundle folder; absent when it does not exist.</summary>
    IEnumerator ReadPackagedText(string fileName, Action<string?> done);
}
