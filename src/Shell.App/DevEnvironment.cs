using System.Reflection;

namespace Shell.App;

/// <summary>
/// The development environment of a plain run (content build and loopback servers, in Shell.Dev),
/// as the executable sees it: part of this build or absent.
/// </summary>
/// <remarks>
/// Build and run of a checkout bring Shell.Dev through a project reference that a publish leaves
/// out (Shell.App.csproj), so the shipped game carries neither it nor ASP.NET Core, Spectre.Console
/// or the tools. The executable never names a Shell.Dev type; it asks the runtime for the assembly
/// by name, which resolves only what this build's dependency file (shell.deps.json) lists, so a
/// stale Shell.Dev.dll left beside a published shell is not picked up. Then it binds
/// Shell.Dev.DevEnvironmentEntry.Start by signature.
/// </remarks>
internal sealed class DevEnvironment : IDisposable
{
    public const string AssemblyName = "Shell.Dev";
    private const string EntryType = "Shell.Dev.DevEnvironmentEntry";
    private const string EntryMethod = "Start";
    private const string WatchMethod = "StartWatch";

    private IDisposable? _environment;

    private DevEnvironment(string packageDir, IDisposable environment)
    {
        PackageDir = packageDir;
        _environment = environment;
    }

    internal delegate (string PackageDir, IDisposable Environment) StartEntry(string root, bool startServers);

    internal delegate IDisposable WatchEntry(IDisposable environment, Quarn.Engine engine);

    public string PackageDir { get; }

    /// <summary>Whether this build carries the development environment.</summary>
    public static bool IsPresent => Load(AssemblyName) is not null;

    /// <summary>Builds the sample content under <paramref name="root"/> and, when asked, starts the development servers.</summary>
    /// <exception cref="ContentBuildException">The content does not build.</exception>
    /// <exception cref="InvalidOperationException">This build has no development environment, or one that does not fit this executable.</exception>
    public static DevEnvironment Start(string root, bool startServers)
    {
        var start = Bind(AssemblyName);
        (string PackageDir, IDisposable Environment) started;
        try
        {
            started = start(root, startServers);
        }
        catch (InvalidDataException e)
        {
            throw new ContentBuildException(e.Message, e);
        }
        return new DevEnvironment(started.PackageDir, started.Environment);
    }

    /// <exception cref="InvalidOperationException">The assembly is absent or lacks the entry.</exception>
    internal static StartEntry Bind(string assemblyName)
    {
        var assembly = Load(assemblyName)
            ?? throw new InvalidOperationException($"this build carries no development environment ({assemblyName})");
        var method = assembly.GetType(EntryType)?.GetMethod(EntryMethod, BindingFlags.Public | BindingFlags.Static, [typeof(string), typeof(bool)]);
        var entry = method is null ? null : (StartEntry?)Delegate.CreateDelegate(typeof(StartEntry), method, throwOnBindFailure: false);
        return entry ?? throw new InvalidOperationException(
            $"{assembly.GetName().Name} does not offer {EntryType}.{EntryMethod}(string, bool) as this shell expects; rebuild the checkout");
    }

    private static Assembly? Load(string assemblyName)
    {
        try
        {
            return Assembly.Load(new AssemblyName(assemblyName));
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Starts rebuilding changed content into the running <paramref name="engine"/> (<c>shell --watch</c>); disposing stops it.</summary>
    /// <exception cref="InvalidOperationException">The development environment does not offer the watch (a Shell.Dev.dll of another version).</exception>
    public IDisposable StartWatch(Quarn.Engine engine)
    {
        var environment = _environment ?? throw new ObjectDisposedException(nameof(DevEnvironment));
        return BindWatch(AssemblyName)(environment, engine);
    }

    /// <exception cref="InvalidOperationException">The assembly is absent or lacks the entry.</exception>
    internal static WatchEntry BindWatch(string assemblyName)
    {
        var assembly = Load(assemblyName)
            ?? throw new InvalidOperationException($"this build carries no development environment ({assemblyName})");
        var method = assembly.GetType(EntryType)?.GetMethod(WatchMethod, BindingFlags.Public | BindingFlags.Static, [typeof(IDisposable), typeof(Quarn.Engine)]);
        var entry = method is null ? null : (WatchEntry?)Delegate.CreateDelegate(typeof(WatchEntry), method, throwOnBindFailure: false);
        return entry ?? throw new InvalidOperationException(
            $"{assembly.GetName().Name} does not offer {EntryType}.{WatchMethod}(IDisposable, Engine) as this shell expects; rebuild the checkout");
    }

    public void Dispose()
    {
        _environment?.Dispose();
        _environment = null;
    }
}
