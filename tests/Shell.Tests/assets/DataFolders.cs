using Quarn.AppServices;

namespace Shell.Tests.Assets;

/// <summary>Fresh persistent and package folders for one test; the previous ones come back on dispose.</summary>
internal sealed class DataFolders : IDisposable
{
    private readonly string _previousPersistent = Application.PersistentDataPath;
    private readonly string _previousStreaming = Application.StreamingAssetsPath;

    public DataFolders()
    {
        Root = Path.Combine(Path.GetTempPath(), "shell-assets-" + Guid.NewGuid().ToString("N"));
        Application.PersistentDataPath = Path.Combine(Root, "data");
        Application.StreamingAssetsPath = Path.Combine(Root, "package");
    }

    public string Root { get; }

    /// <summary>The persistent bundle folder: data/AssetBundles.</summary>
    public string PersistentBundles => Path.Combine(Root, "data", "AssetBundles");

    /// <summary>The package's bundle folder: package/AssetBundles.</summary>
    public string PackageBundles => Path.Combine(Root, "package", "AssetBundles");

    /// <summary>Writes a file under the persistent bundle folder, creating its folders.</summary>
    public string WritePersistent(string name, byte[] bytes)
    {
        var path = Path.Combine(PersistentBundles, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Dispose()
    {
        Application.PersistentDataPath = _previousPersistent;
        Application.StreamingAssetsPath = _previousStreaming;
        if (!Directory.Exists(Root))
            return;
        foreach (var file in Directory.GetFiles(Root, "*", SearchOption.AllDirectories))
            File.SetAttributes(file, FileAttributes.Normal);
        Directory.Delete(Root, true);
    }
}
