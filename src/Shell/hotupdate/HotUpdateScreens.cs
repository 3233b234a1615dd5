using System.Numerics;
using App.UI;
using Quarn;
using Quarn.UI;

/// <summary>The launch's screens: the update screen, the notice dialog and the notch adaptation.</summary>
public sealed class HotUpdateScreens : ILaunchScreens
{
    public void StretchOverParent(GameObject copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        // A template root without a rectangle has no edges to stretch.
        if (copy.Transform is not RectTransform rect)
            return;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }

    public void AdaptToNotch(GameObject copy)
    {
        ArgumentNullException.ThrowIfNull(copy);
        if (copy.Transform is RectTransform rect)
            NotchScreenTool.ChangeRectTranformSize(rect, false);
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
