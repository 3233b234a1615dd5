using System.Runtime.InteropServices;

namespace Shell.Tools.GameServer;

/// <summary>Waits for Ctrl+C (SIGINT) or a service manager's SIGTERM, whichever comes first.</summary>
public static class StopSignals
{
    /// <summary>Returns when a stop signal arrives or <paramref name="token"/> is cancelled.</summary>
    public static async Task WaitAsync(CancellationToken token)
    {
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(token);
        // Registered explicitly: a server started in the background of a script inherits SIGINT
        // as ignored, and only a handler of our own takes it back. Cancel keeps the runtime from
        // ending the process before the server has closed.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle);
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        void Handle(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }
    }
}
