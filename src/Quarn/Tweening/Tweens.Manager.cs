namespace Quarn.Tweening;

public static partial class Tweens
{
    private static TweenManager? s_manager;

    /// <summary>The manager new tweens join.</summary>
    public static TweenManager Manager
    {
        get => s_manager ??= new TweenManager();
        set => s_manager = value;
    }
}
