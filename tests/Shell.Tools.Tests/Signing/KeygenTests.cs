using Shell.Tools.Signing;
using Shell.Tools.Tests.GameServer;

namespace Shell.Tools.Tests.Signing;

public sealed class KeygenTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("shell-keygen-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string Out => Path.Combine(_dir, "keys");

    [Fact]
    public void Write_PrivateKeyOwnerOnly_PublicKeySignsWhatThePrivateOneSigns()
    {
        var (privatePath, publicPath) = KeygenCommand.Write(Out);

        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(privatePath));
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(privatePath), StringComparison.Ordinal);
        var publicKey = File.ReadAllText(publicPath);
        Assert.Single(publicKey.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var key = SigningKey.Load(privatePath);
        var signature = UpdateSignature.Sign(key, "AssetBundles", [1, 2, 3]);
        Assert.True(UpdateSignature.Verify(publicKey, "AssetBundles", [1, 2, 3], signature, out var why), why);
    }

    [Theory]
    [InlineData(SigningKey.PrivateKeyFileName)]
    [InlineData(SigningKey.PublicKeyFileName)]
    public void Write_KeyFileThere_RefusedAndLeftAsItWas(string existing)
    {
        Directory.CreateDirectory(Out);
        File.WriteAllText(Path.Combine(Out, existing), "old");

        var e = Assert.Throws<IOException>(() => KeygenCommand.Write(Out));

        Assert.Contains("never overwritten", e.Message, StringComparison.Ordinal);
        Assert.Equal("old", File.ReadAllText(Path.Combine(Out, existing)));
        Assert.Single(Directory.GetFiles(Out));
    }

    [Fact]
    public void Process_SecondRunRefusedWithOne_MissingOutIsAUsageErrorWithTwo()
    {
        using (var first = new ShellToolProcess(null, "keygen", "--out", Out))
            Assert.Equal(0, first.WaitForExit());
        using (var second = new ShellToolProcess(null, "keygen", "--out", Out))
        {
            Assert.Equal(1, second.WaitForExit());
            Assert.Contains("never overwritten", second.Output, StringComparison.Ordinal);
        }
        using var usage = new ShellToolProcess(null, "keygen");
        Assert.Equal(2, usage.WaitForExit());
    }
}
