using Quarn.Hosting;

namespace Quarn.Tests;

/// <summary>A stepped headless engine per test, with a log of hook calls.</summary>
public abstract class EngineFixture : IDisposable
{
    protected EngineFixture()
    {
        Host = new HeadlessHost();
        Host.FrameDuration = 0.02;
    }

    protected HeadlessHost Host { get; }

    protected List<string> Calls { get; } = [];

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
            Host.Dispose();
    }
}
