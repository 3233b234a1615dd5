using System.Text.Json.Nodes;
using Shell.Tools.Build;
using Shell.Tools.Signing;
using Shell.Tools.UpdateServer;

namespace Shell.Tools.Tests.Build;

public sealed class SignedBuildTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public SignedBuildTests() => KeygenCommand.Write(KeyDir);

    public void Dispose() => _content.Dispose();

    private string KeyDir => Path.Combine(_content.Root, "keys");

    private string KeyFile => Path.Combine(KeyDir, SigningKey.PrivateKeyFileName);

    private BuildOptions Signed => _content.Options.Plain with { SignKey = KeyFile };

    private string ConfigFile => Path.Combine(_content.Out, "server", UpdateConfiguration.RelativePath);

    private JsonObject PackageSettings() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(_content.Out, "package", "settings.json")))!.AsObject();

    private bool Verifies(string publicKey, string name, out string why) =>
        UpdateSignature.Verify(publicKey, name, File.ReadAllBytes(Path.Combine(_content.ServerBundles, name)),
            File.ReadAllText(Path.Combine(_content.ServerBundles, name + ".sig")), out why);

    private static readonly string[] s_legacyNames = ["AssetBundles", "app_version.bytes", "res_version.bytes"];

    private string PublicKey => (string)PackageSettings()[UpdateSignature.PublicKeySetting]!;

    private string[] Signatures() =>
        [.. Directory.GetFiles(_content.ServerBundles, "*.sig").Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    [Fact]
    public void SignKey_RecordVerifiesUnderThePackagesKey_AsItsOwnNameOnly()
    {
        new ContentBuilder(Signed).Build();

        Assert.Equal(File.ReadAllText(Path.Combine(KeyDir, SigningKey.PublicKeyFileName)).Trim(), PublicKey);
        Assert.Equal("localhost", (string?)PackageSettings()["update.host"]); // the content's own settings stay
        Assert.Equal(["release.json.sig"], Signatures());
        Assert.True(Verifies(PublicKey, "release.json", out var why), why);
        Assert.EndsWith("\n", File.ReadAllText(Path.Combine(_content.ServerBundles, "release.json.sig")), StringComparison.Ordinal);

        // The signature is for the record as "release.json" only: not under another name, not for other bytes.
        var record = File.ReadAllBytes(Path.Combine(_content.ServerBundles, "release.json"));
        var signature = File.ReadAllText(Path.Combine(_content.ServerBundles, "release.json.sig"));
        Assert.False(UpdateSignature.Verify(PublicKey, "res_version.bytes", record, signature, out _));
        Assert.False(UpdateSignature.Verify(PublicKey, "release.json", File.ReadAllBytes(Path.Combine(_content.ServerBundles, "res_version.bytes")), signature, out _));
        File.WriteAllBytes(Path.Combine(_content.ServerBundles, "release.json"), [.. record, (byte)' ']);
        Assert.False(Verifies(PublicKey, "release.json", out _));
    }

    [Fact]
    public void LegacySignatures_EachOldFileVerifies_ARebuildWithoutTheFlagRemovesThem()
    {
        new ContentBuilder(Signed with { LegacySignatures = true }).Build();

        Assert.Equal(["AssetBundles.sig", "app_version.bytes.sig", "release.json.sig", "res_version.bytes.sig"], Signatures());
        foreach (var name in s_legacyNames.Append("release.json"))
            Assert.True(Verifies(PublicKey, name, out var why), name + ": " + why);
        // A signature is for its own file only.
        File.Copy(Path.Combine(_content.ServerBundles, "app_version.bytes.sig"), Path.Combine(_content.ServerBundles, "res_version.bytes.sig"), true);
        Assert.False(Verifies(PublicKey, "res_version.bytes", out _));

        File.WriteAllText(Path.Combine(_content.ServerBundles, "stray.sig"), "x");
        var without = new ContentBuilder(Signed).Build();

        Assert.Equal(["release.json.sig", "stray.sig"], Signatures());
        Assert.Contains("server/AssetBundles/release.json.sig", without.Unchanged);
        Assert.DoesNotContain(without.Written, w => w.EndsWith(".sig", StringComparison.Ordinal));
    }

    [Fact]
    public void SignKey_UnchangedRebuild_WritesNothing_ANewVersionIsSignedAnew()
    {
        var legacy = Signed with { LegacySignatures = true };
        new ContentBuilder(legacy).Build();
        var signature = File.ReadAllBytes(Path.Combine(_content.ServerBundles, "release.json.sig"));
        var again = new ContentBuilder(legacy).Build();
        Assert.Empty(again.Written);
        Assert.Contains("server/AssetBundles/release.json", again.Unchanged);
        Assert.Contains("server/AssetBundles/release.json.sig", again.Unchanged);
        Assert.Equal(signature, File.ReadAllBytes(Path.Combine(_content.ServerBundles, "release.json.sig")));

        var bumped = new ContentBuilder(legacy with { ServerResVersion = "1.0.4" }).Build();
        Assert.Contains("server/AssetBundles/release.json", bumped.Written);
        Assert.Contains("server/AssetBundles/release.json.sig", bumped.Written);
        Assert.Contains("server/AssetBundles/res_version.bytes.sig", bumped.Written);
        Assert.DoesNotContain("server/AssetBundles/AssetBundles.sig", bumped.Written);
        Assert.Equal("1.0.4", ReleaseRecord.Parse(File.ReadAllBytes(Path.Combine(_content.ServerBundles, "release.json"))).ResVersion);
        foreach (var name in new[] { "release.json", "res_version.bytes" })
            Assert.True(Verifies(PublicKey, name, out var why), name + ": " + why);
    }

    [Fact]
    public void NoSignKey_AfterASignedBuild_NoSignatureAndNoKeyLeft()
    {
        new ContentBuilder(Signed with { LegacySignatures = true }).Build();
        File.WriteAllText(Path.Combine(_content.ServerBundles, "stray.sig"), "x");

        var result = new ContentBuilder(_content.Options.Plain).Build();

        Assert.Empty(Directory.GetFiles(_content.ServerBundles, "*.sig"));
        Assert.True(File.Exists(Path.Combine(_content.ServerBundles, "release.json")));
        Assert.Null(PackageSettings()[UpdateSignature.PublicKeySetting]);
        Assert.DoesNotContain(result.Warnings, w => w.Contains(UpdateSignature.PublicKeySetting, StringComparison.Ordinal));
    }

    [Fact]
    public void Command_SignKeyLegacySignaturesAndPackage_ReachTheBuild()
    {
        var package = Path.Combine(_content.Root, "game.apk");
        File.WriteAllText(package, "package bytes");

        var code = BuildCommand.Create().Parse(
            ["--content", _content.Content, "--out", _content.Out, "--sign-key", KeyFile, "--legacy-signatures", "--package", package]).Invoke();

        Assert.Equal(0, code);
        Assert.Equal(FileDigest.OfFile(package), ReleaseRecord.Parse(File.ReadAllBytes(Path.Combine(_content.ServerBundles, "release.json"))).Package);
        Assert.Equal(["AssetBundles.sig", "app_version.bytes.sig", "release.json.sig", "res_version.bytes.sig"], Signatures());
    }

    [Fact]
    public void LegacySignatures_WithoutSignKey_RefusedBeforeAnythingIsWritten()
    {
        var e = Assert.Throws<BuildException>(() => new ContentBuilder(_content.Options.Plain with { LegacySignatures = true }).Build());

        Assert.Contains("--legacy-signatures needs --sign-key", e.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_content.ServerBundles));
    }

    [Fact]
    public void NoSignKey_NoContentSettings_NoSettingsFileLeftFromTheSignedBuild()
    {
        File.Delete(Path.Combine(_content.Package, "settings.json"));
        new ContentBuilder(Signed).Build();

        new ContentBuilder(_content.Options.Plain).Build();

        Assert.False(File.Exists(Path.Combine(_content.Out, "package", "settings.json")));
    }

    public static TheoryData<string, string> BadKeys => new()
    {
        { "missing", "cannot read the signing key" },
        { "public", "is not an ECDSA P-256 private key" },
        { "p384", "is not an ECDSA P-256 private key" },
        { "rsa", "is not an ECDSA P-256 private key" },
        { "garbage", "is not an ECDSA P-256 private key" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void SignKey_NotAP256PrivateKey_StopsBeforeWriting(string kind, string message)
    {
        var file = Path.Combine(_content.Root, kind + ".pem");
        switch (kind)
        {
            case "public":
                using (var key = SigningKey.Load(KeyFile))
                    File.WriteAllText(file, key.ExportSubjectPublicKeyInfoPem());
                break;
            case "p384":
                using (var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384))
                    File.WriteAllText(file, key.ExportPkcs8PrivateKeyPem());
                break;
            case "rsa":
                using (var key = System.Security.Cryptography.RSA.Create(2048))
                    File.WriteAllText(file, key.ExportPkcs8PrivateKeyPem());
                break;
            case "garbage":
                File.WriteAllText(file, "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n");
                break;
        }

        var e = Assert.Throws<BuildException>(() => new ContentBuilder(_content.Options.Plain with { SignKey = file }).Build());

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_content.ServerBundles));
    }

    [Fact]
    public void BaseUrl_WritesTheConfiguration_ARebuildWithoutItRemovesIt()
    {
        new ContentBuilder(_content.Options.Plain with { BaseUrl = new Uri("https://cdn.example/game/") }).Build();

        var config = JsonNode.Parse(File.ReadAllText(ConfigFile))!.AsObject();
        Assert.Equal("https://cdn.example/game/AssetBundles/", (string?)config["res_url_OnlineQelt_Android"]);
        Assert.Equal("1.0.3", (string?)config["res_version"]);

        new ContentBuilder(_content.Options.Plain).Build();
        Assert.False(File.Exists(ConfigFile));
        Assert.False(Directory.Exists(Path.GetDirectoryName(ConfigFile)));
    }

    [Fact]
    public void BaseUrl_NotHttp_Refused()
    {
        var e = Assert.Throws<BuildException>(() => new ContentBuilder(_content.Options.Plain with { BaseUrl = new Uri("file:///srv/game/") }).Build());
        Assert.Contains("--base-url", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Stamp_SigningPackageOrBaseUrlChanged_Builds()
    {
        var result = new ContentBuilder(Signed).Build();
        BuildStamp.Record(Signed, result);
        Assert.NotNull(BuildStamp.Check(Signed));

        Assert.Null(BuildStamp.Check(_content.Options.Plain));
        Assert.Null(BuildStamp.Check(Signed with { BaseUrl = new Uri("http://h/") }));
        Assert.Null(BuildStamp.Check(Signed with { LegacySignatures = true }));
        Assert.Null(BuildStamp.Check(Signed with { PackageFile = KeyFile }));
        // Another key under the same name.
        File.Delete(KeyFile);
        File.Delete(Path.Combine(KeyDir, SigningKey.PublicKeyFileName));
        KeygenCommand.Write(KeyDir);
        File.SetLastWriteTimeUtc(KeyFile, DateTime.UtcNow.AddMinutes(1));
        Assert.Null(BuildStamp.Check(Signed));
    }
}
