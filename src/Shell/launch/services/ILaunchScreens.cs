using Quarn;

/// <summary>What the launch asks of the UI side: the update screen, the notice dialog, the screen adaptation.</summary>
public interface ILaunchScreens
{
    /// <summary>Stretches a copy over its parent: edge offsets zero.</summary>
    void StretchOverParent(GameObject copy);

    /// <summary>Adapts the launch screen's rectangle to a notched screen.</summary>
    void AdaptToNotch(GameObject copy);

    /// <summary>Attaches the update screen behaviour to the launch screen; none when it cannot.</summary>
    Behaviour? AttachUpdater(GameObject launchScreen);

    void StartCheckUpdate(Behaviour updater);

    /// <summary>Hands the dialog's view to the notice dialog singleton.</summary>
    void SetNoticeTipView(GameObject view);

    /// <summary>Destroys the notice dialog singleton if it exists.</summary>
    void DestroyNoticeTip();
}
