using Quarn;
using Shell.Tools.Build;
using Shell.Tools.UpdateServer;

namespace Shell.App;

/// <summary>
/// The plain run on a checkout: builds the sample content (only what changed) and serves the
/// resource-server folder on loopback, pointing the deployment settings at it.
/// </summary>
internal sealed class DevEnvironment : IDisposable
{
    private ResourceServer? _updateServer;

    private DevEnvironment(string packageDir)
    {
        PackageDir = packageDir;
    }

    public string PackageDir { get; }

    /// <exception cref="BuildException">The content does not build.</exception>
    public static DevEnvironment Start(string root, bool startServers)
    {
        var options = new BuildOptions(Path.Combine(root, "content"), Path.Combine(root, "build"));
        var result = new ContentBuilder(options).Build();
        foreach (var warning in result.Warnings)
        {
            Log.Warning("content build: " + warning);
        }
        Log.Info($"Content built into {options.OutDir}: {result.Written.Count} written, {result.Unchanged.Count} unchanged");
        var environment = new DevEnvironment(options.PackageDir);
        if (startServers)
        {
            environment.StartServers(options.ServerDir);
        }
        return environment;
    }

    private void StartServers(string serverDir)
    {
        _updateServer = ResourceServer.StartAsync(serverDir).GetAwaiter().GetResult();
        var host = $"{_updateServer.BaseUrl.Host}:{_updateServer.BaseUrl.Port}";
        for (var i = 0; i < 5; i++)
        {
            AppSettings.Set("update_host_" + i, host);
        }
        Log.Info($"Development update server: {_updateServer.BaseUrl} ({serverDir})");
    }

    public void Dispose()
    {
        _updateServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _updateServer = null;
    }
}
