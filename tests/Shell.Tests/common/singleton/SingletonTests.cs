/*
 * Tests the three singleton bases: MonoSingleton, whose objects hang under a shared Boot root,
 * plain Singleton, and SingletonObject, which makes a root object of its own. Small nested types
 * count their set-up calls, so a test can tell a reused instance from a new one. ShellFixture
 * provides the engine host that destroys objects and changes scenes as it steps.
 */
using Quarn;
using Quarn.Scenes;
using Quarn.Templates;

namespace Shell.Tests.Common;

public sealed class SingletonTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    private sealed class Probe : MonoSingleton<Probe>
    {
        public int Inits;

        protected override void Init() => Inits++;
    }

    private sealed class Other : MonoSingleton<Other>
    {
    }

    private sealed class Plain : Singleton<Plain>
    {
        /// <summary>
        /// Static, so it counts constructions across instances, whereas Inits starts at zero with
        /// each new one.
        /// </summary>
        public static int Created;
        public int Inits;

        public Plain() => Created++;

        public override void Init() => Inits++;

        public override void Dispose()
        {
        }
    }

    private sealed class Spawned : SingletonObject<Spawned>
    {
        public int Spawns;

        protected override void Spawn() => Spawns++;
    }

    [Fact]
    public void Instance_NewTypesWithoutBoot_CreateBootOnceAndHangUnderIt()
    {
        var probe = Probe.Instance;
        // A second type must reuse the Boot object made for the first, which the two parent checks
        // below confirm.
        var other = Other.Instance;

        var boot = GameObject.FindRoot("Boot");
        Assert.NotNull(boot);
        Assert.Same(boot, probe.GameObject.Parent);
        Assert.Same(boot, other.GameObject.Parent);
        Assert.Equal("Probe", probe.GameObject.Name);
        Assert.Same(probe, Probe.Instance);
        Assert.Equal(1, probe.Inits);
        Assert.Same(probe, GameObject.Find("Boot/Probe")?.GetComponent<Probe>());
    }

    [Fact]
    public void Instance_ObjectAlreadyInScene_ReturnedAndNothingUnderBoot()
    {
        // An existing component in the scene wins over creating one, so Boot is never made.
        var placed = new GameObject("Placed").AddComponent<Other>();

        Assert.Same(placed, Other.Instance);
        Assert.Null(GameObject.FindRoot("Boot"));
    }

    [Fact]
    public void Instance_SurvivesSceneChange_ManagerDeepInSceneDoesNotDragItsTree()
    {
        var probe = Probe.Instance;
        var placed = new GameObject("Holder");
        var child = new GameObject("Child");
        child.SetParent(placed);
        // Other.Instance is not read here, so the component stays an ordinary part of its scene
        // and goes away with Holder, while Probe lives on under Boot.
        child.AddComponent<Other>();

        SceneManager.LoadScene(Template.FromObject(new GameObject("Empty")), "Next");
        _shell.Host.Step();

        Assert.True(QuarnObject.IsAlive(probe));
        Assert.Same(probe, Probe.Instance);
        Assert.False(QuarnObject.IsAlive(placed));
    }

    [Fact]
    public void DestroySelf_NextAccess_CreatesFreshObject()
    {
        var first = Probe.Instance;
        first.DestroySelf();
        // DestroySelf completes with the next frame; without this step the old object could still
        // be found.
        _shell.Host.Step();

        var second = Probe.Instance;

        Assert.NotSame(first, second);
        Assert.False(QuarnObject.IsAlive(first));
        Assert.True(Probe.HasInstance);
    }

    [Fact]
    public void Release_NextAccess_ConstructsAndInitsAgain()
    {
        var first = Plain.instance;
        Assert.Same(first, Plain.instance);
        Plain.Release();

        var second = Plain.instance;

        Assert.NotSame(first, second);
        // Inits is 1 on the new object, so Init ran once for it and was not skipped after the
        // release.
        Assert.Equal(1, second.Inits);
        // Empties the static slot so that no instance carries over into another test.
        Plain.Release();
    }

    [Fact]
    public void Ins_CreatesRootThatSurvivesAndSpawnsOnce()
    {
        var spawned = Spawned.Ins;

        Assert.Same(spawned, Spawned.Ins);
        Assert.Equal(1, spawned.Spawns);
        Assert.Null(spawned.GameObject.Parent);
        Assert.Same(spawned.GameObject, GameObject.FindRoot("Spawned"));
    }

    [Fact]
    public void Ins_AfterItsObjectWasDestroyed_MakesANewOne()
    {
        var first = Spawned.Ins;
        // Destroys at once, so no step is needed. The static reference then points to a dead
        // object, and Ins must notice that instead of returning it.
        QuarnObject.DestroyImmediate(first.GameObject);

        var second = Spawned.Ins;

        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        Assert.Equal(1, second.Spawns);
    }
}
