using App.AdSdk;
using AssetBundles;
using GameChannel;
using Quarn;
using Quarn.AppServices;
using Quarn.Assets;
using Quarn.Lua;
using Quarn.Templates;

namespace Shell;

/// <summary>
/// The one place that wires the shell into an engine: the launch's services, the component
/// types templates name, the catalogue of types templates and scripts reach, the asset
/// resolver and the platform side. The executable, the tools that run shell code and the
/// tests install it; what differs for them goes through <see cref="ShellBootstrapOptions"/>.
/// </summary>
public static class ShellBootstrap
{
    /// <summary>Prefix of the environment variables that override the shell's settings (SHELL_UPDATE_HOST_0).</summary>
    public const string SettingsPrefix = "SHELL_";

    /// <summary>The shell's components that templates and scene files name by their short names.</summary>
    public static IReadOnlyList<Type> ComponentTypes { get; } = [typeof(GameLaunch), typeof(AdSDKHandler), typeof(IOSIAPExample)];

    /// <summary>
    /// The catalogue the shell installs unless told otherwise: the engine's, the binding's and the
    /// shell's assemblies and the system types of <see cref="ScriptSystemTypes"/>; with
    /// <paramref name="trusted"/>, every system library they reach instead (development, the
    /// tools). A caller adds to it what else it exposes.
    /// </summary>
    public static TypeCatalogue CreateTypeCatalogue(bool trusted = false)
    {
        var types = new TypeCatalogue()
            .Add(typeof(Engine).Assembly)
            .Add(typeof(LuaEnv).Assembly)
            .Add(typeof(ShellBootstrap).Assembly);
        if (trusted)
        {
            return types.AddSystemLibraries();
        }
        foreach (var type in ScriptSystemTypes.All)
        {
            types.Add(type);
        }
        return types;
    }

    /// <summary>Installs the shell into <paramref name="engine"/>; dispose the result to undo it.</summary>
    /// <exception cref="ObjectDisposedException">The engine is disposed.</exception>
    /// <exception cref="InvalidOperationException">A component type's short name is taken by another type.</exception>
    public static ShellInstallation Install(Engine engine, ShellBootstrapOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        options ??= new ShellBootstrapOptions();
        var installation = new ShellInstallation(engine, options.Types ?? CreateTypeCatalogue());
        try
        {
            installation.SetService(options.Bundles ?? new AssetBundleLaunchBundles());
            installation.SetService(options.Scripts ?? new LuaLaunchScripts());
            installation.SetService(options.Screens ?? new HotUpdateScreens());
            installation.SetService(installation.Types);
            installation.SetService<IAssetResolver>(new BundleAssetResolver(engine));
            foreach (var type in ComponentTypes.Concat(options.ComponentTypes))
            {
                installation.RegisterComponent(type);
            }
            if (options.PlatformSide(engine) is { } side)
            {
                installation.SetService(side, owned: true);
                if (side is DesktopPlatformSide desktop)
                {
                    // Copy and paste in the engine's input fields reach the same clipboard as the scripts.
                    installation.SetService(desktop.Clipboard);
                }
            }
        }
        catch
        {
            installation.Dispose();
            throw;
        }
        return installation;
    }

    /// <summary>
    /// Makes environment variables <see cref="SettingsPrefix"/>&lt;KEY&gt; override the shell's
    /// settings for this process; dispose the result to put the previous prefix back. Settings
    /// are process-wide and read before an engine exists (the development environment reads
    /// them), so this is its own step; the executable takes it, tests and tools do not.
    /// </summary>
    public static IDisposable UseSettings()
    {
        var previous = AppSettings.EnvironmentPrefix;
        AppSettings.EnvironmentPrefix = SettingsPrefix;
        return new SettingsScope(previous);
    }

    private sealed class SettingsScope(string? previous) : IDisposable
    {
        private bool _disposed;

        public void Dispose()
        {
            if (!_disposed)
            {
                _disposed = true;
                AppSettings.EnvironmentPrefix = previous;
            }
        }
    }
}
