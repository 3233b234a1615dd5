using Quarn;

/// <summary>The launch's screens: the update screen, the notice dialog and the notch adaptation.</summary>
public sealed class HotUpdateScreens : ILaunchScreens
{
    public void StretchOverParent(GameObject copy)
    {
    }

    public void AdaptToNotch(GameObject copy)
    {
    }

    public Behaviour? AttachUpdater(GameObject launchScreen) => launchScreen.AddComponent<AssetbundleUpdater>();

    public void StartCheckUpdate(Behaviour updater) => ((AssetbundleUpdater)updater).StartCheckUpdate();

    public void SetNoticeTipView(GameObject view) => NoticeTip.Instance.UIGameObject = view;

    public void DestroyNoticeTip()
    {
        if (NoticeTip.HasInstance)
            NoticeTip.Instance.DestroySelf();
    }
}
