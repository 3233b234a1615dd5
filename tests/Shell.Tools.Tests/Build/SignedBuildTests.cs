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

    [Fact]
    public void SignKey_ServerFilesVerifyUnderThePackagesKey_AndAnAlteredOneDoesNot()
    {
        new ContentBuilder(Signed).Build();

        var publicKey = (string)PackageSettings()[UpdateSignature.PublicKeySetting]!;
        Assert.Equal(File.ReadAllText(Path.Combine(KeyDir, SigningKey.PublicKeyFileName)).Trim(), publicKey);
        Assert.Equal("localhost", (string?)PackageSettings()["update.host"]); // the content's own settings stay
        foreach (var name in new[] { "AssetBundles", "app_version.bytes", "res_version.bytes" })
            Assert.True(Verifies(publicKey, name, out var why), name + ": " + why);

        File.AppendAllText(Path.Combine(_content.ServerBundles, "res_version.bytes"), "1");
        Assert.False(Verifies(publicKey, "res_version.bytes", out _));
        // A signature is for its own file only.
        File.Copy(Path.Combine(_content.ServerBundles, "app_version.bytes.sig"), Path.Combine(_content.ServerBundles, "res_version.bytes.sig"), true);
        File.Copy(Path.Combine(_content.ServerBundles, "app_version.bytes"), Path.Combine(_content.ServerBundles, "res_version.bytes"), true);
        Assert.False(Verifies(publicKey, "res_version.bytes", out _));
    }

    [Fact]
    public void SignKey_UnchangedRebuild_WritesNothing_ANewVersionIsSignedAnew()
    {
        new ContentBuilder(Signed).Build();
        var again = new ContentBuilder(Signed).Build();
        Assert.Empty(again.Written);

        var bumped = new ContentBuilder(Signed with { ResVersion = "1.0.4" }).Build();
        Assert.Contains("server/AssetBundles/res_version.bytes.sig", bumped.Written);
        Assert.DoesNotContain("server/AssetBundles/AssetBundles.sig", bumped.Written);
        Assert.True(Verifies((string)PackageSettings()[UpdateSignature.PublicKeySetting]!, "res_version.bytes", out var why), why);
    }

    [Fact]
    public void NoSignKey_AfterASignedBuild_NoSignatureAndNoKeyLeft()
    {
        new ContentBuilder(Signed).Build();
        File.WriteAllText(Path.Combine(_content.ServerBundles, "stray.sig"), "x");

        var result = new ContentBuilder(_content.Options.Plain).Build();

        Assert.Empty(Directory.GetFiles(_content.ServerBundles, "*.sig"));
        Assert.Null(PackageSettings()[UpdateSignature.PublicKeySetting]);
        Assert.DoesNotContain(result.Warnings, w => w.Contains(UpdateSignature.PublicKeySetting, StringComparison.Ordinal));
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
    public void Stamp_SignKeyOrBaseUrlChanged_Builds()
    {
        var result = new ContentBuilder(Signed).Build();
        BuildStamp.Record(Signed, result);
        Assert.NotNull(BuildStamp.Check(Signed));

        Assert.Null(BuildStamp.Check(_content.Options.Plain));
        Assert.Null(BuildStamp.Check(Signed with { BaseUrl = new Uri("http://h/") }));
        // Another key under the same name.
        File.Delete(KeyFile);
        File.Delete(Path.Combine(KeyDir, SigningKey.PublicKeyFileName));
        KeygenCommand.Write(KeyDir);
        File.SetLastWriteTimeUtc(KeyFile, DateTime.UtcNow.AddMinutes(1));
        Assert.Null(BuildStamp.Check(Signed));
    }
}
