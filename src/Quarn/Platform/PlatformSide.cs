namespace Quarn.Platform;

/// <summary>Finds the platform side the running program talks to.</summary>
public static class PlatformSide
{
    /// <summary>
    /// The current engine's platform side (its <see cref="IPlatformSide"/> service), or null when
    /// there is no engine or it has none; calls then give their type's default. The program
    /// installs the side into its engine; tests install a <see cref="ScriptedPlatformSide"/>.
    /// </summary>
    public static IPlatformSide? Current => Engine.CurrentOrNull?.Services.Get<IPlatformSide>();
}
