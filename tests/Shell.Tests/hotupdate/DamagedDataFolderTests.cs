using GameChannel;

namespace Shell.Tests.HotUpdate;

/// <summary>
/// Launches of the built sample with hot update off on a data folder whose copies are damaged:
/// the launch still starts the game with its scripts, from the package where the data folder's
/// copy cannot serve.
/// </summary>
public sealed class DamagedDataFolderTests : IDisposable
{
    private const string Scripts = "lua.assetbundle";
    private const string Mapping = "assetsmap_bytes.assetbundle";

    private readonly string _data = Path.Combine(Path.GetTempPath(), "shell-damaged-data-" + Guid.NewGuid().ToString("N"));
    private UpdateLaunch? _launch;

    private string PersistentBundles => Path.Combine(_data, "AssetBundles");

    public void Dispose()
    {
        _launch?.Dispose();
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    private string Persistent(string name) => Path.Combine(PersistentBundles, name);

    // A copy of a package file, as a data folder from before a patch upgrade keeps it.
    private void CopyFromPackage(string name) => Copy(Path.Combine(SampleUpdateBuilds.Package, "AssetBundles", name), name);

    // What an update to the server's build leaves: its manifest, its scripts, its resource version.
    private void UpdatedToTheServerBuild()
    {
        foreach (var name in (string[])["AssetBundles", Scripts, BuildUtils.ResVersionFileName])
            Copy(Path.Combine(SampleUpdateBuilds.Server, "AssetBundles", name), name);
    }

    private void Copy(string from, string name)
    {
        Directory.CreateDirectory(PersistentBundles);
        File.Copy(from, Persistent(name), overwrite: true);
    }

    private void Damage(string name, string damage)
    {
        var bytes = File.ReadAllBytes(Persistent(name));
        var damaged = damage switch
        {
            "truncated" => bytes[..(bytes.Length / 3)],
            "random same size" => RandomBytes(bytes.Length),
            "empty" => [],
            _ => throw new ArgumentException(damage, nameof(damage)),
        };
        File.WriteAllBytes(Persistent(name), damaged);
    }

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    private UpdateLaunch LaunchWithoutHotUpdate()
    {
        // Nothing listens there, and with this channel nothing is asked.
        _launch = new UpdateLaunch(SampleUpdateBuilds.Package, _data, "127.0.0.1:9", "CloseHotUpdate");
        _launch.Start();
        return _launch;
    }

    private static void AssertStartedOnThePackageScripts(UpdateLaunch launch)
    {
        Assert.True(launch.WaitForGame(), "the game did not start: " + string.Join("\n", launch.Log.Errors));
        Assert.True(launch.Log.Has("GameMain.Start"), "the game started without its scripts");
        Assert.False(launch.Log.Has(SampleUpdateBuilds.NewScriptLine));
    }

    [Theory]
    [InlineData("truncated", false)]
    [InlineData("random same size", false)]
    [InlineData("empty", false)]
    [InlineData("truncated", true)]
    [InlineData("random same size", true)]
    [InlineData("empty", true)]
    public void Launch_DamagedScriptBundleInTheDataFolder_StartsTheGameOnThePackageScripts(string damage, bool updated)
    {
        if (updated)
            UpdatedToTheServerBuild();
        else
            CopyFromPackage(Scripts);
        Damage(Scripts, damage);

        var launch = LaunchWithoutHotUpdate();

        AssertStartedOnThePackageScripts(launch);
        Assert.False(File.Exists(Persistent(Scripts)));
        Assert.Contains(launch.Log.Errors, e => e.Contains("lqt;BundleIntegrity;damaged;" + Scripts, StringComparison.Ordinal));
        // After an update the package's scripts are another version: the whole update goes, so the
        // version step takes the package's version and the next update check downloads it again.
        Assert.Equal(updated, launch.Log.Has("lqt;BundleIntegrity;fallback;"));
        Assert.False(File.Exists(Persistent("AssetBundles")));
        Assert.Equal(SampleUpdateBuilds.PackagedVersion, File.ReadAllText(Persistent(BuildUtils.ResVersionFileName)));
        Assert.Equal(SampleUpdateBuilds.PackagedVersion, ChannelManager.instance.resVersion);
    }

    [Theory]
    [InlineData("AssetBundles")]
    [InlineData(Mapping)]
    public void Launch_DamagedManifestOrMappingInTheDataFolder_NoLongerStopsTheLaunch(string name)
    {
        UpdatedToTheServerBuild();
        if (name == Mapping)
            CopyFromPackage(Mapping);
        Damage(name, "random same size");

        var launch = LaunchWithoutHotUpdate();

        AssertStartedOnThePackageScripts(launch);
        Assert.Contains(launch.Log.Errors, e => e.Contains("lqt;BundleIntegrity;fallback;the " + (name == Mapping ? "mapping" : "manifest") + " bundle", StringComparison.Ordinal));
        Assert.All(["AssetBundles", Scripts, Mapping], n => Assert.False(File.Exists(Persistent(n)), n));
        Assert.Equal(SampleUpdateBuilds.PackagedVersion, File.ReadAllText(Persistent(BuildUtils.ResVersionFileName)));
    }
}
