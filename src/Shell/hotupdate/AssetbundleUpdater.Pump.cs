// The per-frame download pump of the bundle update.
public sealed partial class AssetbundleUpdater
{
    protected override void Update()
    {
    }
}
