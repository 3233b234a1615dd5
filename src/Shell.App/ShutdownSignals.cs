using System.Runtime.InteropServices;

namespace Shell.App;

/// <summary>
/// SIGINT and SIGTERM for one run: the first asks the run to stop through its normal shutdown
/// (the engine quits, the development servers stop, the log is flushed) and the exit code stays 0;
/// a second one while that shutdown hangs ends the process the default way.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly PosixSignalRegistration _interrupt;
    private readonly PosixSignalRegistration _terminate;
    private int _requested;

    private ShutdownSignals()
    {
        _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    public bool IsRequested => Volatile.Read(ref _requested) != 0;

    public PosixSignal? Signal { get; private set; }

    public static ShutdownSignals Listen() => new();

    private void OnSignal(PosixSignalContext context)
    {
        // The runtime's default would end the process at once, skipping every finally block.
        context.Cancel = RequestCore(context.Signal);
    }

    private bool RequestCore(PosixSignal signal)
    {
        if (Interlocked.Exchange(ref _requested, 1) != 0)
        {
            return false;
        }
        Signal = signal;
        return true;
    }

    public void Dispose()
    {
        _interrupt.Dispose();
        _terminate.Dispose();
    }
}
