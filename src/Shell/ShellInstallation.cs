using Quarn;
using Quarn.Templates;

namespace Shell;

/// <summary>
/// The shell as installed into one engine by <see cref="ShellBootstrap.Install"/>. Disposing it
/// undoes the install, newest first: the services it registered go (those they replaced come
/// back), the component types it registered are forgotten, and the platform side it made is
/// disposed. A service taken out of the engine meanwhile (replaced, or disposed with the engine)
/// is left to whoever took it.
/// </summary>
public sealed class ShellInstallation : IDisposable
{
    private readonly List<Action> _undo = [];
    private bool _disposed;

    internal ShellInstallation(Engine engine, TypeCatalogue types)
    {
        Engine = engine;
        Types = types;
    }

    public Engine Engine { get; }

    /// <summary>The catalogue installed: what templates and the engine's scripts reach by name.</summary>
    public TypeCatalogue Types { get; }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        for (var i = _undo.Count - 1; i >= 0; i--)
        {
            _undo[i]();
        }
        _undo.Clear();
    }

    internal void SetService<T>(T service, bool owned = false)
        where T : class
    {
        var previous = Engine.Services.Set(service);
        _undo.Add(() =>
        {
            // Whoever takes a service out of the engine owns it: if it is not ours any more (replaced,
            // or disposed with the engine), there is nothing to put back or dispose.
            if (!ReferenceEquals(Engine.Services.Get<T>(), service))
            {
                return;
            }
            Engine.Services.Remove<T>();
            if (previous is not null)
            {
                Engine.Services.Set(previous);
            }
            if (owned)
            {
                (service as IDisposable)?.Dispose();
            }
        });
    }

    internal void RegisterComponent(Type type)
    {
        if (ComponentTypes.For(Engine).Register(type))
        {
            _undo.Add(() => Engine.Services.Get<ComponentTypes>()?.Unregister(type));
        }
    }
}
