using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;

namespace Shell.Tools.UpdateServer;

/// <summary>
/// Kestrel's socket transport with a cap on open connections, applied where they are accepted.
/// Kestrel's own limit rejects on another thread while its accept loop runs on, so a flood piles
/// up accepted sockets to the descriptor limit; here one over the cap is closed before the next
/// accept, and a failed accept (no descriptor free) waits a moment instead of ending the loop.
/// </summary>
internal sealed class CappedListenerFactory(IConnectionListenerFactory inner, int maxConnections) : IConnectionListenerFactory
{
    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await inner.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), maxConnections);

    private sealed class Listener(IConnectionListener inner, int maxConnections) : IConnectionListener
    {
        private static readonly TimeSpan s_retryDelay = TimeSpan.FromMilliseconds(100);

        private int _open;

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            while (true)
            {
                ConnectionContext? connection;
                try
                {
                    connection = await inner.AcceptAsync(cancellationToken).ConfigureAwait(false);
                }
                catch (SocketException)
                {
                    await Task.Delay(s_retryDelay, cancellationToken).ConfigureAwait(false);
                    continue;
                }
                if (connection is null)
                    return null; // unbound
                if (Interlocked.Increment(ref _open) > maxConnections)
                {
                    Interlocked.Decrement(ref _open);
                    connection.Abort();
                    await connection.DisposeAsync().ConfigureAwait(false);
                    continue;
                }
                connection.ConnectionClosed.Register(() => Interlocked.Decrement(ref _open));
                return connection;
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
