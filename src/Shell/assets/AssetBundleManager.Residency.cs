/*
 * Maintains the set of resident bundle names, which Initialize fills as its last step and
 * DropEverything empties. The default list passes through SetUnloadAB to SetOneUnloadAB, which
 * walks dependencies through m_Manifest. The manifest must therefore be loaded first, or only the
 * listed names themselves get marked.
 */
using System.Collections;

namespace AssetBundles;

// Resident bundles: never unloaded by the unused-bundle sweep.
public sealed partial class AssetBundleManager
{
    /// <summary>The bundles resident by default, each with all its dependencies.</summary>
    public static readonly IReadOnlyList<string> DefaultResidentBundles =
    [
        "font/classicyahei_ttf.assetbundle",
        "font/sourcehansans_otf.assetbundle",
        "font/zhengruihei_ttf.assetbundle",
        "ui/materials/ui_default_mat.assetbundle",
        "ui/materials/ui_gray_mat.assetbundle",
        "shaders.assetbundle",
    ];

    /// <summary>
    /// Marks are not counted: one call with false clears the name however often it was marked, and
    /// leaves its dependencies marked.
    /// </summary>
    public void SetAssetBundleResident(string assetbundleName, bool resident)
    {
        if (resident)
            m_AssetbundleResident.Add(assetbundleName);
        else
            m_AssetbundleResident.Remove(assetbundleName);
    }

    public bool IsAssetBundleResident(string assetbundleName) => m_AssetbundleResident.Contains(assetbundleName);

    /// <summary>Marks the bundle and, recursively, everything it depends on; each bundle once, so cycles end.</summary>
    public void SetOneUnloadAB(string sABName)
    {
        var visited = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Stack<string>();
        pending.Push(sABName);
        while (pending.Count > 0)
        {
            var name = pending.Pop();
            // With A needing B and B needing A, the second A fails Add and is skipped.
            if (string.IsNullOrEmpty(name) || !visited.Add(name))
                continue;
            SetAssetBundleResident(name, true);
            foreach (var dependance in m_Manifest.GetAllDependencies(name))
            {
                if (dependance != name)
                    pending.Push(dependance);
            }
        }
    }

    public void SetUnloadAB()
    {
        foreach (var name in DefaultResidentBundles)
            SetOneUnloadAB(name);
    }

    /// <summary>
    /// As an iterator it marks nothing until stepped, so the caller must yield or enumerate the
    /// result.
    /// </summary>
    public IEnumerator AddAssetBundleResident()
    {
        SetUnloadAB();
        yield break;
    }
}
