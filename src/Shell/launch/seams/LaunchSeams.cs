/// <summary>
/// The Parts the launch calls but that are built on top of it. Each starts as a seam that says in
/// the log that the step is not available and completes; the real managers replace them.
/// </summary>
public static class LaunchSeams
{
    public static ILaunchBundles Bundles { get; set; } = new UnavailableBundles();

    public static ILaunchScripts Scripts { get; set; } = new UnavailableScripts();

    public static ILaunchScreens Screens { get; set; } = new UnavailableScreens();

    /// <summary>Puts the seams back (tests).</summary>
    public static void Reset()
    {
        Bundles = new UnavailableBundles();
        Scripts = new UnavailableScripts();
        Screens = new UnavailableScreens();
    }

    internal static void NotAvailable(string step) => Logger.Log("lqt;Seam;{0} not available", step);
}
