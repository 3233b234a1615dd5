using Quarn.Logging;

namespace Quarn;

/// <summary>
/// The services of one engine, at most one per service type. A service is registered under the
/// type it is asked for by (an interface or a class), not its runtime type. Disposable services
/// are disposed when the engine is, newest first, so each may still use those added before it.
/// Safe to use from any thread.
/// </summary>
public sealed class EngineServices
{
    private readonly Engine _engine;
    private readonly Lock _lock = new();
    private readonly Dictionary<Type, object> _services = [];
    // Registration order, oldest first: the reverse is the dispose order.
    private readonly List<(Type Key, object Service)> _order = [];
    private readonly HashSet<Type> _creating = [];
    private bool _disposed;

    internal EngineServices(Engine engine) => _engine = engine;

    /// <summary>The service registered as <typeparamref name="T"/>, or null when there is none.</summary>
    public T? Get<T>()
        where T : class
    {
        lock (_lock)
        {
            return _services.TryGetValue(typeof(T), out var service) ? (T)service : null;
        }
    }

    /// <summary>
    /// The service registered as <typeparamref name="T"/>; when there is none, <paramref name="create"/>
    /// makes it (once, with the engine) and it is registered. <paramref name="create"/> may ask for
    /// other services; it runs under the registry's lock, so it must not wait for other threads.
    /// </summary>
    /// <exception cref="InvalidOperationException"><paramref name="create"/> asked for <typeparamref name="T"/> itself.</exception>
    /// <exception cref="ObjectDisposedException">The engine is disposed.</exception>
    public T GetOrAdd<T>(Func<Engine, T> create)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        // Made under the lock so that it is made exactly once: services register frame systems
        // when they are made. The lock is re-entrant, so the factory may use the registry.
        lock (_lock)
        {
            if (_services.TryGetValue(typeof(T), out var existing))
            {
                return (T)existing;
            }
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (!_creating.Add(typeof(T)))
            {
                throw new InvalidOperationException($"Making the engine service {typeof(T).Name} asked for {typeof(T).Name} again.");
            }
            try
            {
                var created = create(_engine) ?? throw new InvalidOperationException($"The factory of {typeof(T).Name} returned null.");
                Add(typeof(T), created);
                return created;
            }
            finally
            {
                _creating.Remove(typeof(T));
            }
        }
    }

    /// <summary>
    /// Registers <paramref name="service"/> as <typeparamref name="T"/>, replacing the one there.
    /// </summary>
    /// <returns>The service replaced, or null; the engine no longer disposes it.</returns>
    /// <exception cref="ObjectDisposedException">The engine is disposed.</exception>
    public T? Set<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            var previous = Take(typeof(T));
            Add(typeof(T), service);
            return ReferenceEquals(previous, service) ? null : (T?)previous;
        }
    }

    /// <summary>Unregisters the service of <typeparamref name="T"/>.</summary>
    /// <returns>The service removed, or null; the engine no longer disposes it.</returns>
    public T? Remove<T>()
        where T : class
    {
        lock (_lock)
        {
            return (T?)Take(typeof(T));
        }
    }

    /// <summary>Disposes the disposable services newest first, each once; a failing one is logged.</summary>
    internal void DisposeAll()
    {
        var disposed = new HashSet<object>(ReferenceEqualityComparer.Instance);
        while (true)
        {
            object service;
            lock (_lock)
            {
                _disposed = true;
                if (_order.Count == 0)
                {
                    return;
                }
                (var key, service) = _order[^1];
                _order.RemoveAt(_order.Count - 1);
                _services.Remove(key);
            }
            if (service is IDisposable disposable && disposed.Add(service))
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    private void Add(Type key, object service)
    {
        _services[key] = service;
        _order.Add((key, service));
    }

    private object? Take(Type key)
    {
        if (!_services.Remove(key, out var service))
        {
            return null;
        }
        _order.RemoveAt(_order.FindIndex(e => e.Key == key));
        return service;
    }
}
