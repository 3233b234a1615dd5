using System.Text;
using Quarn.Assets;
using Quarn.Templates;

namespace Shell.Fuzz.Tests;

public class DriverTests
{
    [Fact]
    public void Run_InputThatAllocatesFarBeyondItsSize_IsAFinding()
    {
        // A length field believed: a few bytes ask for a large buffer.
        var finding = Assert.Throws<FuzzFindingException>(() =>
            RandomDriver.Run("believer", static input => GC.KeepAlive(new byte[input.Length << 20]), [new byte[100]], seed: 1, iterations: 50));

        Assert.IsType<InsufficientMemoryException>(finding.InnerException);
        Assert.Contains("believer: seed 1", finding.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_ExceptionOfTheDecoder_CarriesTheInput()
    {
        var finding = Assert.Throws<FuzzFindingException>(() =>
            RandomDriver.Run("thrower", static input => _ = input[0] == 0x42 ? throw new InvalidOperationException("fault") : 0, [[0x42, 1]], seed: 3, iterations: 1000));

        Assert.Equal(0x42, finding.Input[0]);
    }

    // The mutations start from real structure only while the samples are what the readers accept.
    [Fact]
    public void Samples_OfTheFileReaders_AreValidFiles()
    {
        Assert.All(Samples.For("bundle"), b => Assert.NotNull(AssetBundle.LoadFromMemory(b, "sample", null)));
        Assert.All(Samples.For("manifest"), m => Assert.NotNull(AssetBundleManifest.FromBytes(m, out _)));
        Assert.All(Samples.For("template"), t => Template.Parse(Encoding.UTF8.GetString(t)));
        Assert.All(Samples.For("picture"), p => Assert.NotNull(Texture2D.Decode(p, false, out _)));
        // Every entry of the full bundle loads: text, picture, template and manifest.
        Assert.Equal(4, AssetBundle.LoadFromMemory(Samples.For("bundle")[0], "sample", null)!.LoadAllAssets().Length);
    }
}
