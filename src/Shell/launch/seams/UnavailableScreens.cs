using Quarn;

/// <summary>Stands in for the update screen, the notice dialog and the screen adaptation until they exist.</summary>
public sealed class UnavailableScreens : ILaunchScreens
{
    public void StretchOverParent(GameObject copy) => LaunchSeams.NotAvailable("RectTransform stretch");

    public void AdaptToNotch(GameObject copy) => LaunchSeams.NotAvailable("NotchScreenTool.ChangeRectTranformSize");

    public Behaviour? AttachUpdater(GameObject launchScreen)
    {
        LaunchSeams.NotAvailable("AssetbundleUpdater");
        return null;
    }

    public void StartCheckUpdate(Behaviour updater) => LaunchSeams.NotAvailable("AssetbundleUpdater.StartCheckUpdate");

    public void SetNoticeTipView(GameObject view) => LaunchSeams.NotAvailable("NoticeTip.UIGameObject");

    public void DestroyNoticeTip()
    {
        // No dialog singleton can exist before the notice dialog is built.
    }
}
