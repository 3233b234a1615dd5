using System.Diagnostics.CodeAnalysis;

namespace Quarn.Tweening;

public static partial class Tweens
{
    [ThreadStatic]
    private static TweenManager? t_override;

    /// <summary>
    /// The manager new tweens join: the current engine's, advanced once per frame after
    /// LateUpdate. Setting it (tests without an engine) overrides that on this thread; null
    /// goes back to the engine's.
    /// </summary>
    [AllowNull]
    public static TweenManager Manager
    {
        get => t_override ?? TweenSystem.Current.Manager;
        set => t_override = value;
    }
}
