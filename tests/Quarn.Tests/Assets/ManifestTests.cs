/*
 * Checks the bundle manifest: dependency lookup, the round trip through bytes, loading it as an
 * asset out of a bundle, refusal of malformed JSON, and hash parsing. Most tests build a fresh
 * manifest from Sample, whose five entries include a dependency cycle. The refusal cases feed raw
 * JSON straight to FromBytes, which reports failure as a null manifest plus a reason.
 */
using System.Text;
using Quarn.Assets;

namespace Quarn.Tests.Assets;

public sealed class ManifestTests
{
    private static readonly Hash128 s_h1 = Hash128.Parse("0123456789abcdef0123456789abcdef");

    /// <summary>
    /// The ui and atlas bundles depend on each other, so a walk that does not remember visited
    /// names would never end. The font entry alone carries the variant flag.
    /// </summary>
    private static AssetBundleManifest Sample() => AssetBundleManifest.Create(
    [
        new("prefabs.assetbundle", s_h1, ["ui.assetbundle", "font/a_ttf.assetbundle"]),
        new("ui.assetbundle", new Hash128(1, 2), ["atlas.assetbundle"]),
        new("atlas.assetbundle", new Hash128(3, 4), ["ui.assetbundle"]),
        new("font/a_ttf.assetbundle", new Hash128(5, 6), [], HasVariant: true),
        new("lua.assetbundle", new Hash128(7, 8), []),
    ]);

    /// <summary>
    /// The expected order is depth first: prefabs names ui and then the font, but ui brings in
    /// atlas before the font is reached. Atlas names ui again, which is dropped as already seen. An
    /// unknown bundle gives an empty list.
    /// </summary>
    [Theory]
    [InlineData("prefabs.assetbundle", "ui.assetbundle,atlas.assetbundle,font/a_ttf.assetbundle")]
    [InlineData("ui.assetbundle", "atlas.assetbundle")]
    [InlineData("atlas.assetbundle", "ui.assetbundle")]
    [InlineData("lua.assetbundle", "")]
    [InlineData("unknown.assetbundle", "")]
    public void GetAllDependencies_Transitive_EachOnceWithoutItself(string bundle, string expected)
    {
        Assert.Equal(expected, string.Join(',', Sample().GetAllDependencies(bundle)));
    }

    [Fact]
    public void ToBytes_FromBytes_KeepsNamesOrderHashesAndFlags()
    {
        var copy = AssetBundleManifest.FromBytes(Sample().ToBytes(), out var error)!;

        Assert.Null(error);
        Assert.Equal(Sample().GetAllAssetBundles(), copy.GetAllAssetBundles());
        Assert.Equal(s_h1, copy.GetAssetBundleHash("prefabs.assetbundle"));
        Assert.Equal("0123456789abcdef0123456789abcdef", copy.GetAssetBundleHash("prefabs.assetbundle").ToString());
        Assert.Equal(["ui.assetbundle", "font/a_ttf.assetbundle"], copy.GetDirectDependencies("prefabs.assetbundle"));
        Assert.Equal(["font/a_ttf.assetbundle"], copy.GetAllAssetBundlesWithVariant());
        // Unknown names answer with an invalid hash and an empty list, not an exception.
        Assert.False(copy.GetAssetBundleHash("nope").IsValid);
        Assert.Empty(copy.GetDirectDependencies("nope"));
    }

    [Fact]
    public void ManifestBundle_LoadsAsTheManifestAsset()
    {
        var writer = new BundleWriter();
        writer.Add(AssetBundleManifest.AssetName, AssetKind.Manifest, Sample().ToBytes());
        var bundle = AssetBundle.LoadFromMemory(writer.ToArray(), "AssetBundles")!;

        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        // Unload(false) closes the bundle but must leave the manifest already loaded from it
        // usable.
        bundle.Unload(false);

        Assert.False(manifest.IsDestroyed);
        Assert.Equal(5, manifest.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("""{"bundles":[{"name":"a"},{"name":"a"}]}""")]
    [InlineData("""{"bundles":[{"name":""}]}""")]
    [InlineData("""{"bundles":5}""")]
    [InlineData("""{"bundles":[null]}""")]
    [InlineData("""{"bundles":[{"name":"a","dependencies":[null]}]}""")]
    [InlineData("""{"bundles":[{"name":"a","dependencies":[""]}]}""")]
    public void FromBytes_NotAManifest_GivesNullWithReason(string json)
    {
        Assert.Null(AssetBundleManifest.FromBytes(Encoding.UTF8.GetBytes(json), out var error));
        Assert.NotNull(error);
    }

    /// <summary>
    /// Upper and lower case digits may be mixed. Thirty-two zeros are well-formed digits, yet the
    /// result still counts as not valid.
    /// </summary>
    [Theory]
    [InlineData("0123456789ABCDEF0123456789abcdef", true)]
    [InlineData("00000000000000000000000000000000", false)]
    [InlineData("0123", false)]
    [InlineData("zz23456789abcdef0123456789abcdef", false)]
    public void Hash128_Parse_AcceptsOnly32HexDigits(string text, bool valid)
    {
        Assert.Equal(valid, Hash128.Parse(text).IsValid);
    }
}
