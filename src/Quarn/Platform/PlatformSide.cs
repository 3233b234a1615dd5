namespace Quarn.Platform;

/// <summary>The platform side the running program talks to.</summary>
public static class PlatformSide
{
    private static volatile IPlatformSide? s_current;

    /// <summary>
    /// The current side, or null when there is none (calls then give their type's default). The
    /// host sets it at start-up; tests put a <see cref="ScriptedPlatformSide"/> here.
    /// </summary>
    public static IPlatformSide? Current
    {
        get => s_current;
        set => s_current = value;
    }
}
