namespace AssetBundles;

/// <summary>Names of the bundle layout, shared by the client and the build side.</summary>
public static class AssetBundleConfig
{
    /// <summary>Folder of bundles under both data roots; also the file name of the manifest bundle.</summary>
    public const string AssetBundlesFolderName = "AssetBundles";

    public const string AssetBundleSuffix = ".assetbundle";

    /// <summary>The package folder; full asset paths start with "Assets/AssetsPackage/".</summary>
    public const string AssetsFolderName = "AssetsPackage";

    public const string ChannelFolderName = "Channel";

    /// <summary>Package path of the asset path mapping file.</summary>
    public const string AssetsPathMapFileName = "AssetsMap.bytes";

    public const string VariantsMapFileName = "VariantsMap.bytes";

    public const string AssetBundleServerUrlFileName = "AssetBundleServerUrl.txt";

    public const string VariantMapParttren = "Variant";

    /// <summary>Field separator of the asset path mapping file.</summary>
    public const string CommonMapPattren = ",";

    public const string AssetMovieFolderName = "Movie";

    /// <summary>Folder of the files that ship beside the bundles rather than inside them.</summary>
    public const string AssetDontAB = "DontAB";

    public const string localSvrAppPath = "Editor/AssetBundle/LocalServer/AssetBundleServer.exe";
}
