using System.Net;
using System.Net.Sockets;
using Shell.Tools.UpdateServer;

namespace Shell.Tests.HotUpdate;

/// <summary>
/// Launches of a built package against development update servers, one data folder for all of
/// them, so a later launch finds what an earlier one left; everything goes with Dispose.
/// </summary>
internal sealed class SampleLaunches : IDisposable
{
    private readonly List<IAsyncDisposable> _servers = [];
    private UpdateLaunch? _launch;

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "shell-update-data-" + Guid.NewGuid().ToString("N"));

    /// <summary>Serves <paramref name="folder"/> with <paramref name="faults"/>; returns "host:port".</summary>
    public string Serve(string folder, params FaultRule[] faults)
    {
        var options = new ResourceServerOptions { Faults = faults.Length > 0 ? new FaultInjector(faults) : null };
        var server = ResourceServer.StartAsync(folder, options).GetAwaiter().GetResult();
        _servers.Add(server);
        return $"{server.BaseUrl.Host}:{server.BaseUrl.Port}";
    }

    /// <summary>Ends the previous launch and starts the package's, its hosts pointing at <paramref name="host"/>.</summary>
    public UpdateLaunch Launch(string package, string host)
    {
        _launch?.Dispose();
        _launch = new UpdateLaunch(package, DataDir, host);
        _launch.Start();
        return _launch;
    }

    /// <summary>A loopback port nothing listens on.</summary>
    public static string ClosedHost()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return "127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        _launch?.Dispose();
        foreach (var server in _servers)
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (Directory.Exists(DataDir))
            Directory.Delete(DataDir, recursive: true);
    }
}
