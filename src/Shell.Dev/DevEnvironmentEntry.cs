using Quarn;
using Shell.Dev.Watch;
using Shell.Tools.Build;

namespace Shell.Dev;

/// <summary>
/// What the shell executable calls for a plain run on a checkout. The executable has no compile-time
/// reference to this assembly: it binds <see cref="Start"/> at run time by assembly, type and method
/// name and by signature (<see cref="StartWatch"/> likewise), so a rename or a signature change
/// here needs the same change in src/Shell.App/DevEnvironment.cs.
/// </summary>
public static class DevEnvironmentEntry
{
    /// <summary>
    /// Builds the sample content under <paramref name="root"/> into its build/ folder (only what
    /// changed) and, when asked, starts the development update server and the reference game server
    /// on loopback and points the deployment settings at them.
    /// </summary>
    /// <returns>The package folder to run and what stops the servers.</returns>
    /// <exception cref="InvalidDataException">The content does not build; the message says why.</exception>
    public static (string PackageDir, IDisposable Environment) Start(string root, bool startServers)
    {
        CheckoutEnvironment environment;
        try
        {
            environment = CheckoutEnvironment.Start(root, startServers);
        }
        catch (BuildException e)
        {
            // The executable knows no tool types; a BCL type carries "does not build" across.
            throw new InvalidDataException(e.Message, e);
        }
        return (environment.PackageDir, environment);
    }

    /// <summary>
    /// <c>shell --watch</c>: rebuilds the content that <paramref name="environment"/> (what
    /// <see cref="Start"/> returned) built whenever it changes, and restarts the game's scripts
    /// in <paramref name="engine"/> on the new bundles. Call on the main thread once the first
    /// scene is loaded; disposing the result stops the watch.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="environment"/> is not what <see cref="Start"/> returned.</exception>
    public static IDisposable StartWatch(IDisposable environment, Engine engine)
    {
        if (environment is not CheckoutEnvironment checkout)
        {
            throw new ArgumentException("not an environment this assembly started", nameof(environment));
        }
        return ContentWatch.Start(checkout.Options, engine);
    }
}
