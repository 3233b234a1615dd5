/*
 * Checks that a template loaded from one bundle gets its asset references filled from another open
 * bundle. The constructor prepares the engine with a resolver that searches bundles and with the
 * component type the template names, and both must be in place before Instantiate. The test then
 * writes the object back to JSON to see that the reference survives.
 */
using System.Text;
using Quarn.Assets;
using Quarn.Hosting;
using Quarn.Templates;

namespace Quarn.Tests.Assets;

public sealed class TemplateResolverTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public TemplateResolverTests()
    {
        _host.Engine.Services.Set<IAssetResolver>(new BundleAssetResolver(_host.Engine));
        ComponentTypes.For(_host.Engine).Register(typeof(AssetHolder));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Instantiate_TemplateFromBundle_ResolvesAssetReferencesFromOpenBundles()
    {
        // Assets are stored under their full path, but the template refers to them without the
        // Assets/AssetsPackage/ prefix, so the resolver has to bridge the two.
        var ui = new BundleWriter();
        ui.Add("Assets/AssetsPackage/UI/icon.png", AssetKind.Texture, Media.Png(4, 4));
        ui.Add("Assets/AssetsPackage/Config/hello.txt", AssetKind.Text, "hello"u8.ToArray());
        var prefabs = new BundleWriter();
        prefabs.Add("Assets/AssetsPackage/Prefabs/Holder.prefab", AssetKind.Template, Encoding.UTF8.GetBytes(
            $$$"""{"name":"Holder","components":[{"type":"{{{typeof(AssetHolder).FullName}}}","Picture":{"asset":"UI/icon.png"},"Note":{"asset":"Config/hello.txt"}}]}"""));
        var uiBundle = AssetBundle.LoadFromMemory(ui.ToArray(), "ui")!;
        var prefabBundle = AssetBundle.LoadFromMemory(prefabs.ToArray(), "prefabs")!;

        // The ui bundle must still be open here, because the references are looked up in it.
        var holder = prefabBundle.LoadAsset<Template>("Assets/AssetsPackage/Prefabs/Holder.prefab")!.Instantiate().GetComponent<AssetHolder>()!;

        Assert.Equal(4, holder.Picture!.Width);
        Assert.Equal("hello", holder.Note!.Text);
        Assert.Equal("UI/icon.png", holder.Picture.AssetPath);
        Assert.Contains("\"UI/icon.png\"", Template.FromObject(holder.GameObject).ToJson(), StringComparison.Ordinal);
        uiBundle.Unload(true);
        prefabBundle.Unload(true);
    }
}

/// <summary>
/// The property names are the keys used in the template's JSON, so renaming one means changing the
/// other.
/// </summary>
public sealed class AssetHolder : Behaviour
{
    public Texture2D? Picture { get; set; }
    public TextAsset? Note { get; set; }
}
