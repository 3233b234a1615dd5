using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Shell.Tools.UpdateServer;

/// <summary>
/// Serves the static files of a resource-server folder, as nginx or a CDN would: every file by
/// its path, files without a known extension (the manifest bundle) as octet streams, hidden files
/// never. Beyond the files it answers the whitelist query and, when the folder has none, the
/// update configuration. Bound to loopback unless told otherwise.
/// </summary>
public sealed class ResourceServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly RootBoundFileProvider _files;

    private ResourceServer(WebApplication app, RootBoundFileProvider files, Uri baseUrl)
    {
        _app = app;
        _files = files;
        BaseUrl = baseUrl;
    }

    /// <summary>"http://127.0.0.1:PORT/": the URL of the folder's root.</summary>
    public Uri BaseUrl { get; }

    internal IServiceProvider Services => _app.Services;

    /// <param name="port">0 picks a free port.</param>
    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    public static Task<ResourceServer> StartAsync(string root, int port = 0, IPAddress? address = null, ResourceServerLimits? limits = null) =>
        StartAsync(root, new ResourceServerOptions { Port = port, Address = address, Limits = limits ?? new ResourceServerLimits() });

    /// <exception cref="DirectoryNotFoundException">The folder does not exist.</exception>
    public static async Task<ResourceServer> StartAsync(string root, ResourceServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var limits = options.Limits;
        var full = Path.GetFullPath(root);
        if (!Directory.Exists(full))
            throw new DirectoryNotFoundException($"resource-server folder '{full}' not found");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The host's console lifetime would take Ctrl+C and SIGTERM for itself and only raise an event
        // nobody waits on, so neither `shell-tool serve` nor the shell around it would ever stop.
        builder.Services.AddSingleton<IHostLifetime, OwnerLifetime>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(options.Address ?? IPAddress.Loopback, options.Port);
            // The first request waits under the keep-alive time-out, a slow one under the headers one.
            k.Limits.KeepAliveTimeout = limits.IdleTimeout;
            k.Limits.RequestHeadersTimeout = limits.IdleTimeout;
        });
        var transport = builder.Services.Single(d => d.ServiceType == typeof(IConnectionListenerFactory) && d.ImplementationType == typeof(SocketTransportFactory));
        builder.Services.Remove(transport);
        builder.Services.AddSingleton<IConnectionListenerFactory>(services =>
            new CappedListenerFactory(ActivatorUtilities.CreateInstance<SocketTransportFactory>(services), limits.MaxConnections));
        var files = new RootBoundFileProvider(full);
        var app = builder.Build();
        app.Use(async (context, next) =>
        {
            // The file provider hides only files whose own name starts with a dot; what sits in a
            // dot folder (.git/, .svn/) is just as hidden.
            if (context.Request.Path.Value?.Contains("/.", StringComparison.Ordinal) == true)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            var original = context.Features.Get<IHttpResponseBodyFeature>()!;
            context.Features.Set<IHttpResponseBodyFeature>(new FileBodyFeature(original));
            try
            {
                await next(context).ConfigureAwait(false);
            }
            finally
            {
                context.Features.Set(original);
            }
        });
        if (options.Faults is { Count: > 0 } faults)
            app.Use(new FaultMiddleware(faults, options.Log, app.Lifetime.ApplicationStopping).InvokeAsync);
        var endpoints = new UpdateEndpoints(full, files, options);
        app.Use(endpoints.InvokeAsync);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false); // a taken port must not leave the host behind
            files.Dispose();
            throw;
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var baseUrl = new Uri(bound.TrimEnd('/') + "/");
        endpoints.BaseUrl = baseUrl;
        return new ResourceServer(app, files, baseUrl);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
        _files.Dispose();
    }

    /// <summary>Leaves start and stop to whoever owns the server; it hooks no signals.</summary>
    private sealed class OwnerLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
