/*
 * Checks what ShellBootstrap adds to an engine and takes away again, and that two engines in one
 * process stay apart. Services, component types, bundles and launch events belong to an engine,
 * while static entry points such as PlatformSide.Current and Template.Instantiate work on
 * whichever engine is current. Tests of installing and disposing build their own HeadlessHost; the
 * others use the installation in the shared fixture, whose Dispose also resets the process-wide
 * settings. Small helpers put a text asset into a bundle and read it back through a template,
 * which shows whose bundles were searched.
 */
using System.Diagnostics.CodeAnalysis;
using System.Text;
using App.AdSdk;
using GameChannel;
using NSGameConfig;
using Quarn;
using Quarn.AppServices;
using Quarn.Assets;
using Quarn.Hosting;
using Quarn.Platform;
using Quarn.Templates;
using Shell.Tests.Launch;

namespace Shell.Tests;

public sealed class ShellBootstrapTests : IDisposable
{
    private const string NotePath = "Config/note.txt";

    /// <summary>
    /// xUnit creates the class anew for each test, so no test sees another's installation or log.
    /// </summary>
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    [Fact]
    [SuppressMessage("Reliability", "CA2000", Justification = "The installation owns the side; the test counts its disposals.")]
    public void Install_ThenDispose_LeavesTheEngineAsItWas()
    {
        using var host = new HeadlessHost();
        var engine = host.Engine;
        // This side and the type below are registered before Install, so the test can tell
        // restoring the earlier state from merely clearing everything.
        var before = new ScriptedPlatformSide();
        engine.Services.Set<IPlatformSide>(before);
        ComponentTypes.For(engine).Register(typeof(CataloguedProbe));
        var made = new CountingSide();

        var installation = ShellBootstrap.Install(engine, new ShellBootstrapOptions { PlatformSide = _ => made });

        Assert.Same(made, PlatformSide.Current);
        Assert.IsType<AssetBundles.AssetBundleLaunchBundles>(engine.Services.Get<ILaunchBundles>());
        Assert.Equal(typeof(GameLaunch), ComponentTypes.For(engine).Resolve("GameLaunch"));
        Assert.NotNull(engine.Services.Get<IAssetResolver>());
        installation.Dispose();

        Assert.Same(before, PlatformSide.Current);
        // The side came from the options' factory, so the installation disposes it; the earlier
        // side was only put back.
        Assert.Equal(1, made.Disposals);
        Assert.Null(engine.Services.Get<ILaunchBundles>());
        Assert.Null(engine.Services.Get<ILaunchScripts>());
        Assert.Null(engine.Services.Get<ILaunchScreens>());
        Assert.Null(engine.Services.Get<IAssetResolver>());
        Assert.Null(engine.Services.Get<TypeCatalogue>());
        // The short name goes with the installation, while CataloguedProbe, registered by the test
        // itself, still resolves.
        Assert.Null(ComponentTypes.For(engine).Resolve("GameLaunch"));
        Assert.Equal(typeof(CataloguedProbe), ComponentTypes.For(engine).Resolve("CataloguedProbe"));
    }

    [Fact]
    [SuppressMessage("Reliability", "CA2000", Justification = "The installation owns the side; the test counts its disposals.")]
    public void Dispose_AfterTheEngine_DisposesTheSideOnceAndThrowsNothing()
    {
        var made = new CountingSide();
        var host = new HeadlessHost();
        var installation = ShellBootstrap.Install(host.Engine, new ShellBootstrapOptions { PlatformSide = _ => made });

        // The reverse of the usual order: the installation is disposed when its engine is already
        // gone. The count must still be exactly one, neither skipped nor repeated.
        host.Dispose();
        installation.Dispose();

        Assert.Equal(1, made.Disposals);
    }

    [Fact]
    public void Install_TwoEngines_EachSeesOnlyItsOwnBundlesSideLaunchServicesAndEvents()
    {
        // Each Use… call disposes A's installation and installs again on the same engine, keeping
        // the options set before. Both therefore come before A's bundle is opened.
        var launchA = new RecordingLaunchServices();
        _shell.UseLaunchServices(launchA);
        _shell.UsePlatform().Answer("GetNetworkState", 1);
        var engineA = _shell.Engine;
        OpenNoteBundle(engineA, "note of A");
        using var hostB = new HeadlessHost();
        var launchB = new RecordingLaunchServices();
        var sideB = new ScriptedPlatformSide().Answer("GetNetworkState", 2);
        // NoteHolder is given to B as a component type here, and registered on A by hand further
        // down, because the template names it by its short name and the catalogue resolves full
        // names only.
        using var shellB = ShellBootstrap.Install(hostB.Engine, new ShellBootstrapOptions
        {
            Bundles = launchB, Scripts = launchB, Screens = launchB, PlatformSide = _ => sideB, ComponentTypes = [typeof(NoteHolder)],
        });
        OpenNoteBundle(hostB.Engine, "note of B");

        // B's host was created last, so B is the current engine until MakeCurrent switches to A.
        // The same template and the same call then give A's note and A's answer.
        Assert.Equal("note of B", InstantiateNote().Note?.Text);
        Assert.Equal(2, AndroidSDKHelper.FuncCallByInt("GetNetworkState"));
        engineA.MakeCurrent();
        ComponentTypes.For(engineA).Register(typeof(NoteHolder));
        Assert.Equal("note of A", InstantiateNote().Note?.Text);
        Assert.Equal(1, AndroidSDKHelper.FuncCallByInt("GetNetworkState"));
        // Two bundles are open in the process, but the list holds just the current engine's.
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());

        var started = new List<string>();
        LaunchEvents.For(engineA).GameStarted += () => started.Add("A");
        LaunchEvents.For(hostB.Engine).GameStarted += () => started.Add("B");
        GameConfig.m_bHotUpdate = false;
        _shell.WritePackaged(BuildUtils.ChannelNameFileName, "Test\n");
        // The channel file and the event handlers must be in place before this component starts
        // the launch.
        new GameObject("GameLaunch").AddComponent<GameLaunch>();

        // Only A's host is stepped. B's recorder and B's GameStarted handler must stay untouched
        // by A's launch.
        Assert.True(_shell.Host.RunUntil(() => _shell.Log.Has("lqt;StartGame;3"), 200));
        Assert.Contains(launchA.Calls, c => c.EndsWith(" StartGame GameLaunch", StringComparison.Ordinal));
        Assert.Empty(launchB.Calls);
        Assert.Equal(["A"], started);
    }

    [Fact]
    public void Instantiate_ComponentNames_RegisteredAndCataloguedResolveOthersReported()
    {
        // AdSDKHandler resolves by short and by full name, giving two components. CataloguedProbe
        // resolves by full name only, giving one; its short name and the unknown name are each
        // logged as an error, and the rest of the object is still built.
        var template = Template.Parse($$"""
            {"name": "Probe", "components": [
              {"type": "AdSDKHandler"}, {"type": "{{typeof(AdSDKHandler).FullName}}"},
              {"type": "{{typeof(CataloguedProbe).FullName}}"}, {"type": "CataloguedProbe"}, {"type": "NoSuchComponent"}
            ]}
            """);

        var probe = template.Instantiate();

        Assert.Equal(2, probe.GetComponents<AdSDKHandler>().Length);
        Assert.Single(probe.GetComponents<CataloguedProbe>());
        Assert.Contains(_shell.Log.Errors, e => e.Contains("unknown component type \"CataloguedProbe\" on \"Probe\"", StringComparison.Ordinal));
        Assert.Contains(_shell.Log.Errors, e => e.Contains("unknown component type \"NoSuchComponent\" on \"Probe\"", StringComparison.Ordinal));
    }

    [Fact]
    public void UseSettings_EnvironmentOverridesOnlyWhileInForce()
    {
        AppSettings.LoadFile(WriteSettings("""{"bootstrap.probe": "from file"}"""));
        // The key bootstrap.probe is matched by the prefix plus BOOTSTRAP_PROBE: upper case, with
        // the dot as an underscore.
        Environment.SetEnvironmentVariable(ShellBootstrap.SettingsPrefix + "BOOTSTRAP_PROBE", "from environment");
        try
        {
            using (ShellBootstrap.UseSettings())
            {
                Assert.Equal("from environment", AppSettings.Get("bootstrap.probe"));
            }
            Assert.Equal("from file", AppSettings.Get("bootstrap.probe"));
        }
        finally
        {
            // Setting null deletes the variable. It is process-wide, so it has to go even when an
            // assertion fails.
            Environment.SetEnvironmentVariable(ShellBootstrap.SettingsPrefix + "BOOTSTRAP_PROBE", null);
        }
    }

    /// <summary>
    /// Both engines get a bundle of the same name holding the same asset path, so only the owner
    /// passed here can tell the notes apart.
    /// </summary>
    private static void OpenNoteBundle(Engine owner, string text)
    {
        var writer = new BundleWriter();
        writer.Add(BundleAssetResolver.PackagePrefix + NotePath, AssetKind.Text, Encoding.UTF8.GetBytes(text));
        Assert.NotNull(AssetBundle.LoadFromMemory(writer.ToArray(), "notes", owner));
    }

    /// <summary>
    /// Three dollar signs make three braces the interpolation mark, so the JSON's own closing pair
    /// stays literal text. The type name and the asset path are both looked up in the current
    /// engine.
    /// </summary>
    private static NoteHolder InstantiateNote() =>
        Template.Parse($$$"""{"name": "Note", "components": [{"type": "NoteHolder", "Note": {"asset": "{{{NotePath}}}"}}]}""")
            .Instantiate().GetComponent<NoteHolder>()!;

    private string WriteSettings(string json)
    {
        var path = Path.Combine(_shell.Root, AppSettings.FileName);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Counts disposals instead of keeping a flag, so a second Dispose shows up as 2. Its Call
    /// throws, since these tests need no platform method.
    /// </summary>
    private sealed class CountingSide : IPlatformSide, IDisposable
    {
        public int Disposals { get; private set; }

        public object? Call(string method, IReadOnlyList<object?> args, Type resultType) => throw new PlatformCallException("no methods");

        public void Dispose() => Disposals++;
    }
}

/// <summary>A component no one registers: templates reach it by its full name through the catalogue only.</summary>
public sealed class CataloguedProbe : Behaviour
{
}

public sealed class NoteHolder : Behaviour
{
    /// <summary>
    /// Filled from the template's "Note" entry, whose asset path is resolved to the loaded text.
    /// </summary>
    public TextAsset? Note { get; set; }
}
