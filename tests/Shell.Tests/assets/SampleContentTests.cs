/*
 * Builds the sample content into the harness's root folder, plain in one run and scrambled in the
 * other, then loads one script and one font from it by package path. The streaming path and the
 * settings file are both pointed at the built package before the manager initializes, so the load
 * runs against the fresh build.
 */
using Quarn.AppServices;
using Quarn.Assets;
using Shell.Tools.Build;

namespace Shell.Tests.Assets;

/// <summary>The sample content as the build tool writes it, loaded through the manager by package path.</summary>
public sealed class SampleContentTests : IDisposable
{
    private readonly ManagerHarness _harness = new();

    public void Dispose() => _harness.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BuiltPackage_PlainOrScrambled_LoadsScriptsAndFontsByPackagePath(bool scramble)
    {
        var output = Path.Combine(_harness.Shell.Root, "build");
        new ContentBuilder(new BuildOptions(TestContent.Folder, output) { Scramble = scramble }).Build();
        var package = Path.Combine(output, "package");
        Application.StreamingAssetsPath = package;
        AppSettings.LoadFile(Path.Combine(package, AppSettings.FileName));
        // The written settings hold the key exactly when scrambling was asked for, so the plain
        // run also proves that no key is added.
        Assert.Equal(scramble, AppSettings.Has(BundleScrambling.KeySetting));

        _harness.RunInitialize();
        Assert.True(ManagerHarness.Manager.IsInitialized);
        var script = ManagerHarness.Manager.LoadAssetAsync("Lua/App/Common/Main.lua.bytes");
        var font = ManagerHarness.Manager.LoadAssetAsync("Fonts/DejaVuSans.ttf");

        Assert.Contains("App.Common.Main", (_harness.Await(script!).asset as TextAsset)?.Text, StringComparison.Ordinal);
        Assert.IsType<Font>(_harness.Await(font!).asset);
        Assert.Empty(_harness.Shell.Log.Errors);
        script!.Dispose();
        font!.Dispose();
    }
}
