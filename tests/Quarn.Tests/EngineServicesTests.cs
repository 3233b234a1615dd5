/*
 * Checks the per-engine service registry: lookup by type, creation on demand, replacement, and
 * disposal along with the engine. Each test starts with its own host and an empty list of the
 * names disposed, where it needs one. The small nested classes play the services, and Witness is a
 * component that looks for one while the engine is shutting down.
 */
using System.Diagnostics.CodeAnalysis;
using Quarn.Hosting;

namespace Quarn.Tests;

public sealed class EngineServicesTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private EngineServices Services => _host.Engine.Services;

    public void Dispose() => _host.Dispose();

    private interface IShared
    {
    }

    private sealed class Plain
    {
    }

    private class Disposable(string name, List<string> disposed) : IDisposable, IShared
    {
        public virtual void Dispose() => disposed.Add(name);
    }

    private sealed class Failing(List<string> disposed) : Disposable("failing", disposed)
    {
        /// <summary>
        /// Records its name before throwing, so the list shows both that it was reached and that
        /// later services still follow.
        /// </summary>
        public override void Dispose()
        {
            base.Dispose();
            throw new InvalidOperationException("dispose failed");
        }
    }

    // Looks its service up while the engine destroys the objects.
    private sealed class Witness : Behaviour
    {
        public bool SawService;

        protected override void OnDestroy() => SawService = Engine.Current.Services.Get<Disposable>() is not null;
    }

    [Fact]
    public void GetOrAdd_MadeOnceWithItsEngine_ThenFoundByTheTypeAskedFor()
    {
        Assert.Null(Services.Get<Plain>());
        var made = 0;
        Engine? given = null;

        var first = Services.GetOrAdd(e =>
        {
            made++;
            given = e;
            return new Plain();
        });
        // This factory throws if it runs, so passing proves the stored instance was returned
        // without calling it.
        var again = Services.GetOrAdd<Plain>(_ => throw new InvalidOperationException("made twice"));

        Assert.Same(first, again);
        Assert.Same(first, Services.Get<Plain>());
        Assert.Equal(1, made);
        Assert.Same(_host.Engine, given);
        // Lookup goes by the type registered, not by base types: a stored Plain is not found as
        // object.
        Assert.Null(Services.Get<object>());
        using var other = new HeadlessHost();
        Assert.Null(other.Engine.Services.Get<Plain>());
    }

    [Fact]
    public void GetOrAdd_ManyThreadsAtOnce_OneInstance()
    {
        var made = 0;
        var seen = new Plain[16];
        Parallel.For(0, seen.Length, i => seen[i] = Services.GetOrAdd(_ =>
        {
            // The pause keeps the first factory running while other threads arrive, which would
            // expose a second creation.
            Interlocked.Increment(ref made);
            Thread.Sleep(10);
            return new Plain();
        }));

        Assert.Equal(1, made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void GetOrAdd_FactoryAsksForItsOwnType_ThrowsAndTheRegistryStaysUsable()
    {
        // The inner call comes while the outer one is still making a Plain, so it must throw
        // instead of waiting for itself or making a second one. The call after it shows the failed
        // attempt left nothing behind.
        Assert.Throws<InvalidOperationException>(() => Services.GetOrAdd<Plain>(e => e.Services.GetOrAdd<Plain>(_ => new Plain())));

        Assert.NotNull(Services.GetOrAdd(_ => new Plain()));
    }

    [Fact]
    public void SetAndRemove_HandTheServiceBack_TheEngineNoLongerDisposesIt()
    {
        var disposed = new List<string>();
        // The using declarations dispose both only when the method ends, after the final check, so
        // any name in the list by then would come from the engine.
        using var a = new Disposable("a", disposed);
        using var b = new Disposable("b", disposed);

        Assert.Null(Services.Set<IDisposable>(a));
        // Set returns the service it replaces, and with it the duty to dispose it.
        Assert.Same(a, Services.Set<IDisposable>(b));
        Assert.Same(b, Services.Get<IDisposable>());
        Assert.Same(b, Services.Remove<IDisposable>());
        Assert.Null(Services.Remove<IDisposable>());
        Assert.Null(Services.Get<IDisposable>());
        // The test class disposes the host again afterwards, so Dispose has to tolerate a second
        // call.
        _host.Dispose();

        Assert.Empty(disposed);
    }

    [Fact]
    [SuppressMessage("Reliability", "CA2000", Justification = "The engine's services own them; the test watches them disposed.")]
    public void EngineDispose_AfterTheObjects_NewestFirstEachOnceDespiteAFailure()
    {
        var disposed = new List<string>();
        var witness = new GameObject("w").AddComponent<Witness>();
        // The factory's own lookups finish first, so what a service makes on its way outlives it.
        Services.GetOrAdd(e =>
        {
            // Registered under Disposable, the exact type Witness asks for.
            e.Services.Set(new Disposable("made first", disposed));
            return new Plain();
        });
        Services.Set(new Failing(disposed));
        // One object under two types, which must be disposed once and not once per registration.
        var shared = new Disposable("shared", disposed);
        Services.Set<IShared>(shared);
        Services.Set<IDisposable>(shared);

        _host.Dispose();

        // The component's OnDestroy still found the service, so objects are destroyed before
        // services are disposed.
        Assert.True(witness.SawService);
        Assert.Equal(["shared", "failing", "made first"], disposed);
        Assert.Null(Services.Get<Plain>());
        Assert.Throws<ObjectDisposedException>(() => Services.GetOrAdd(_ => new Plain()));
        Assert.Throws<ObjectDisposedException>(() => Services.Set(new Plain()));
    }
}
