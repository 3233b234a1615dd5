using System.Text;
using AssetBundles;
using Quarn;
using Quarn.Assets;
using Quarn.Hosting;
using Quarn.Templates;

namespace Shell.Fuzz;

/// <summary>
/// The readers of files the shell takes from disk or a download: bundle files, the manifest,
/// the asset path mapping, templates and pictures. Each reader's documented answer to bad
/// input (null with a reason, a logged skip, <see cref="InvalidDataException"/>) is not a finding.
/// </summary>
internal static class AssetTargets
{
    // One headless engine per thread, reused across inputs: templates build into its scene.
    [ThreadStatic]
    private static HeadlessHost? t_host;

    internal static void EnsureEngine() => t_host ??= new HeadlessHost();

    /// <summary>A bundle file: its table, then every entry as bytes, as its asset and as sprites.</summary>
    public static void Bundle(ReadOnlySpan<byte> input)
    {
        var bundle = AssetBundle.LoadFromMemory(input.ToArray(), "fuzz", null);
        if (bundle is null)
            return;
        try
        {
            foreach (var name in bundle.GetAllAssetNames())
            {
                _ = bundle.ReadAssetBytes(name);
                _ = bundle.LoadAssetWithSubAssets(name, typeof(Sprite));
            }
            _ = bundle.LoadAllAssets();
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>The stored manifest, then every query a download and a load make of it.</summary>
    public static void Manifest(ReadOnlySpan<byte> input)
    {
        var manifest = AssetBundleManifest.FromBytes(input, out _);
        if (manifest is null)
            return;
        foreach (var name in manifest.GetAllAssetBundles())
        {
            _ = manifest.GetAllDependencies(name);
            _ = manifest.GetDirectDependencies(name);
            _ = manifest.GetAssetBundleHash(name);
        }
        _ = manifest.GetAllAssetBundlesWithVariant();
        _ = AssetBundleManifest.FromBytes(manifest.ToBytes(), out _) ?? throw new InvalidDataException("a manifest does not read back: " + Encoding.UTF8.GetString(input));
    }

    /// <summary>The asset path mapping file's text, then a lookup of every path it maps.</summary>
    public static void Mapping(ReadOnlySpan<byte> input)
    {
        var mapping = new AssetsPathMapping();
        mapping.Initialize(Encoding.UTF8.GetString(input));
        foreach (var (path, bundle) in mapping.assetbundleLookup)
        {
            if (!mapping.MapAssetPath(path, out var mapped, out _) || mapped != bundle || !mapping.GetAllAssetNames(bundle).Contains(path))
                throw new InvalidOperationException($"'{path}' is mapped inconsistently");
        }
    }

    /// <summary>A template's text, then every object it describes built into the scene and destroyed.</summary>
    public static void Template(ReadOnlySpan<byte> input)
    {
        Template template;
        try
        {
            template = Quarn.Templates.Template.Parse(Encoding.UTF8.GetString(input), "fuzz");
        }
        catch (InvalidDataException)
        {
            return;
        }
        EnsureEngine();
        foreach (var root in template.InstantiateAll())
            QuarnObject.DestroyImmediate(root);
    }

    /// <summary>PNG and JPEG bytes as a texture.</summary>
    public static void Picture(ReadOnlySpan<byte> input)
    {
        var texture = Texture2D.Decode(input.ToArray(), false, out var error);
        if (texture is null && error is null)
            throw new InvalidOperationException("a picture failed without a reason");
        if (texture is not null)
            QuarnObject.DestroyImmediate(texture);
    }
}
