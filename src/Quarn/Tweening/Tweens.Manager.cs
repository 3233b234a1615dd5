using Quarn.UI;

namespace Quarn.Tweening;

public static partial class Tweens
{
    [ThreadStatic]
    private static TweenManager? t_override;

    /// <summary>
    /// The manager new tweens join: the current engine's, advanced once per frame after
    /// LateUpdate. Setting it (tests without an engine) overrides that on this thread.
    /// </summary>
    public static TweenManager Manager
    {
        get => t_override ?? UISystem.Current.Tweens;
        set => t_override = value;
    }
}
