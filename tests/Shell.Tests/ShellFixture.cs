using Quarn;
using Quarn.AppServices;
using Quarn.Hosting;
using Quarn.Platform;
using Shell.Testing;

namespace Shell.Tests;

/// <summary>
/// A headless engine with the shell installed (stand-in launch services, no platform side),
/// temporary package and data folders, the shell's process-wide state back at its start values,
/// and the log captured.
/// </summary>
internal sealed class ShellFixture : IDisposable
{
    // The shell's types and these tests' own, shared: a catalogue is safe to share.
    private static readonly TypeCatalogue s_types = ShellBootstrap.CreateTypeCatalogue().Add(typeof(ShellFixture).Assembly);

    private ShellBootstrapOptions _options = new() { PlatformSide = ShellBootstrapOptions.NoPlatformSide, Types = s_types };

    public ShellFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "shell-launch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(PackageBundles);
        Application.StreamingAssetsPath = Path.Combine(Root, "package");
        Application.PersistentDataPath = Path.Combine(Root, "data");
        ShellProcessState.Reset();
        Host = new HeadlessHost();
        Shell = ShellBootstrap.Install(Host.Engine, _options);
        Log = new LogCapture();
    }

    public string Root { get; }

    public string PackageBundles => Path.Combine(Root, "package", "AssetBundles");

    public string PersistentBundles => Path.Combine(Root, "data", "AssetBundles");

    public HeadlessHost Host { get; }

    /// <summary>The shell as installed now; the Use… calls install it again with their change.</summary>
    public ShellInstallation Shell { get; private set; }

    public LogCapture Log { get; }

    public Engine Engine => Host.Engine;

    /// <summary>Installs the shell again with a scripted platform side, which it returns.</summary>
    public ScriptedPlatformSide UsePlatform()
    {
        var side = new ScriptedPlatformSide();
        UsePlatform(_ => side);
        return side;
    }

    /// <summary>Installs the shell again with the platform side <paramref name="make"/> makes (owned by the installation).</summary>
    public void UsePlatform(Func<Engine, IPlatformSide?> make) => Reinstall(_options with { PlatformSide = make });

    /// <summary>Installs the shell again with <paramref name="services"/> as the launch's bundles, scripts and screens.</summary>
    public void UseLaunchServices<T>(T services)
        where T : ILaunchBundles, ILaunchScripts, ILaunchScreens =>
        Reinstall(_options with { Bundles = services, Scripts = services, Screens = services });

    /// <summary>Installs the shell again with <paramref name="scripts"/> as the launch's script host.</summary>
    public void UseScripts(ILaunchScripts scripts) => Reinstall(_options with { Scripts = scripts });

    public void WritePackaged(string name, string text) => File.WriteAllText(Path.Combine(PackageBundles, name), text);

    /// <summary>Writes bundles, manifest and mapping into the package's bundle folder, scrambled with a non-zero key.</summary>
    public void WritePackagedBundles(Assets.TestBundles bundles, byte scrambleKey = 0) => bundles.WriteTo(PackageBundles, scrambleKey);

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds. Files and downloads complete off the
    /// main thread in real time, so a frame that changed nothing gives them a moment; the frame
    /// and time limits only keep a broken test from hanging.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 5_000)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        for (var frame = 0; frame < maxFrames && DateTime.UtcNow < deadline; frame++)
        {
            if (condition())
                return true;
            Host.Step();
            if (!condition())
                Thread.Sleep(1);
        }
        return condition();
    }

    public void Dispose()
    {
        Log.Dispose();
        Shell.Dispose();
        Host.Dispose();
        ShellProcessState.Reset();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }

    private void Reinstall(ShellBootstrapOptions options)
    {
        Shell.Dispose();
        _options = options;
        Shell = ShellBootstrap.Install(Host.Engine, options);
    }
}
