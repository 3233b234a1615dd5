using GameChannel;
using Quarn;
using Quarn.Platform;

namespace Shell;

/// <summary>What <see cref="ShellBootstrap.Install"/> puts into an engine where it is not the shell's own choice.</summary>
public sealed record ShellBootstrapOptions
{
    /// <summary>Installs no platform side: every platform call gives its result type's default.</summary>
    public static readonly Func<Engine, IPlatformSide?> NoPlatformSide = static _ => null;

    /// <summary>What the launch asks of the bundle manager; the asset bundle manager when null.</summary>
    public ILaunchBundles? Bundles { get; init; }

    /// <summary>What the launch asks of the script host; the Lua VM host when null.</summary>
    public ILaunchScripts? Scripts { get; init; }

    /// <summary>What the launch asks of the update screen and the dialogs; the stand-in when null.</summary>
    public ILaunchScreens? Screens { get; init; }

    /// <summary>
    /// Makes the engine's platform side; by default the desktop side with the system clipboard.
    /// The installation owns what it returns and disposes it when it is undone (or the engine does,
    /// if it goes first); returning null installs none (see <see cref="NoPlatformSide"/>).
    /// </summary>
    public Func<Engine, IPlatformSide?> PlatformSide { get; init; } = static engine => new DesktopPlatformSide(engine);

    /// <summary>The types templates and scripts reach by name; <see cref="ShellBootstrap.CreateTypeCatalogue"/> when null.</summary>
    public TypeCatalogue? Types { get; init; }

    /// <summary>Component types templates may name by their short names, beside the shell's (tests add theirs).</summary>
    public IReadOnlyList<Type> ComponentTypes { get; init; } = [];
}
