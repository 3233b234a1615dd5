using System.Security.Cryptography;
using Shell.Tools.Build;

namespace Shell.Tools.Tests.Build;

public sealed class ReleaseRecordBuildTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    private string RecordFile => Path.Combine(_content.ServerBundles, ReleaseRecord.FileName);

    private ReleaseRecord Record() => ReleaseRecord.Parse(File.ReadAllBytes(RecordFile));

    private string Server(string name) => Path.Combine(_content.ServerBundles, name);

    // Computed here from the bytes, not through FileDigest, so the build's digests are checked against the files.
    private static FileDigest DigestOf(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return new FileDigest(bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes)));
    }

    [Theory]
    [InlineData(null, false, "1.0.3")]
    [InlineData("1.0.5", false, "1.0.5")]
    [InlineData("1.0.5", true, "1.0.5")]
    public void Build_Record_NamesTheServerFilesAsWritten(string? serverResVersion, bool updateOnlyBundle, string expectedResVersion)
    {
        if (updateOnlyBundle)
            _content.Write("AssetsPackage/Config/.bundle", "folder update");

        var result = new ContentBuilder(_content.Options.Plain with { ServerResVersion = serverResVersion }).Build();

        Assert.Contains("server/AssetBundles/" + ReleaseRecord.FileName, result.Written);
        var record = Record();
        Assert.Equal(File.ReadAllText(Server(ContentBuilder.AppVersionFileName)), record.AppVersion);
        Assert.Equal(File.ReadAllText(Server(ContentBuilder.ResVersionFileName)), record.ResVersion);
        Assert.Equal(expectedResVersion, record.ResVersion);
        Assert.Equal("1.0.0", record.AppVersion);
        Assert.Equal(DigestOf(Server(ContentBuilder.ManifestBundleName)), record.Manifest);
        Assert.Equal(DigestOf(Server(ContentBuilder.SizeFileName)), record.Sizes);
        Assert.Null(record.Package);
        // With an update-only bundle the two manifests differ: the record names the server's.
        Assert.Equal(updateOnlyBundle, DigestOf(Path.Combine(_content.PackageBundles, ContentBuilder.ManifestBundleName)) != record.Manifest);
        Assert.False(File.Exists(Path.Combine(_content.PackageBundles, ReleaseRecord.FileName)));
    }

    [Fact]
    public void Build_Package_RecordCarriesItsDigest_APackageRebuiltUnderItsNameChangesIt()
    {
        var package = Path.Combine(_content.Root, "game.apk");
        File.WriteAllBytes(package, [.. Enumerable.Range(0, 100_000).Select(i => (byte)(i * 31))]);
        var options = _content.Options.Plain with { PackageFile = package };

        BuildStamp.Record(options, new ContentBuilder(options).Build());
        Assert.Equal(DigestOf(package), Record().Package);
        Assert.NotNull(BuildStamp.Check(options));

        File.AppendAllText(package, "more");
        File.SetLastWriteTimeUtc(package, DateTime.UtcNow.AddMinutes(1));
        Assert.Null(BuildStamp.Check(options));
        var again = new ContentBuilder(options).Build();

        Assert.Equal([$"server/AssetBundles/{ReleaseRecord.FileName}"], again.Written);
        Assert.Equal(DigestOf(package), Record().Package);
        Assert.Equal(100_004, Record().Package!.Value.Length);
    }

    [Fact]
    public void Build_PackageMissing_StopsNamingItBeforeAnythingIsWritten()
    {
        var missing = Path.Combine(_content.Root, "nowhere", "game.apk");

        var e = Assert.Throws<BuildException>(() => new ContentBuilder(_content.Options.Plain with { PackageFile = missing }).Build());

        Assert.Contains($"--package '{missing}' not found", e.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_content.ServerBundles));
    }

    [Fact]
    public void Build_Unchanged_LeavesTheRecordAlone_AChangedBundleRewritesIt()
    {
        new ContentBuilder(_content.Options.Plain).Build();
        var before = File.ReadAllBytes(RecordFile);
        var time = File.GetLastWriteTimeUtc(RecordFile);

        var again = new ContentBuilder(_content.Options.Plain).Build();
        Assert.Empty(again.Written);
        Assert.Contains("server/AssetBundles/" + ReleaseRecord.FileName, again.Unchanged);
        Assert.Equal(time, File.GetLastWriteTimeUtc(RecordFile));

        var items = Path.Combine(_content.Assets, "Config/items.json");
        File.WriteAllText(items, "{\"sword\":2}");
        File.SetLastWriteTimeUtc(items, DateTime.UtcNow.AddMinutes(1));
        var changed = new ContentBuilder(_content.Options.Plain).Build();

        Assert.Contains("server/AssetBundles/" + ReleaseRecord.FileName, changed.Written);
        Assert.NotEqual(before, File.ReadAllBytes(RecordFile));
        Assert.Equal(DigestOf(Server(ContentBuilder.ManifestBundleName)), Record().Manifest);
        Assert.Equal(DigestOf(Server(ContentBuilder.SizeFileName)), Record().Sizes);
    }
}
