using Quarn;

/// <summary>Stands in for the update screen, the notice dialog and the screen adaptation until they exist.</summary>
public sealed class UnavailableScreens : ILaunchScreens
{
    public void StretchOverParent(GameObject copy) => StandIn.NotAvailable("RectTransform stretch");

    public void AdaptToNotch(GameObject copy) => StandIn.NotAvailable("NotchScreenTool.ChangeRectTranformSize");

    public Behaviour? AttachUpdater(GameObject launchScreen)
    {
        StandIn.NotAvailable("AssetbundleUpdater");
        return null;
    }

    public void StartCheckUpdate(Behaviour updater) => StandIn.NotAvailable("AssetbundleUpdater.StartCheckUpdate");

    public void SetNoticeTipView(GameObject view) => StandIn.NotAvailable("NoticeTip.UIGameObject");

    public void DestroyNoticeTip()
    {
        // No dialog singleton can exist before the notice dialog is built.
    }
}
