namespace AssetBundles;

/// <summary>One line of the asset path mapping file: an asset's package path and the bundle holding it.</summary>
public sealed class ResourcesMapItem
{
    public string assetbundleName;
    public string assetName;

    public ResourcesMapItem()
        : this(string.Empty, string.Empty)
    {
    }

    public ResourcesMapItem(string assetbundleName, string assetName)
    {
        this.assetbundleName = assetbundleName;
        this.assetName = assetName;
    }
}
