using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;

namespace Shell.Tools.UpdateServer;

/// <summary>
/// The answers of an update server that are not plain files: the whitelist query, the owner's
/// in-memory files, and the update configuration when the folder has none of its own.
/// </summary>
internal sealed class UpdateEndpoints(string root, IFileProvider files, ResourceServerOptions options)
{
    private const string ConfigurationPath = "/" + UpdateConfiguration.RelativePath;

    private readonly HashSet<string> _whitelist = new(options.Whitelist, StringComparer.Ordinal);

    /// <summary>Set once the server is listening.</summary>
    public Uri? BaseUrl { get; set; }

    public async Task InvokeAsync(HttpContext context, Func<Task> next)
    {
        var path = context.Request.Path.Value;
        if (string.Equals(path, HotUpdateWhitelist.QueryPath, StringComparison.Ordinal))
        {
            var id = context.Request.Query[HotUpdateWhitelist.DeviceIdParameter].ToString();
            var listed = id.Length > 0 && _whitelist.Contains(id);
            options.Log?.Invoke($"whitelist {HotUpdateWhitelist.DeviceIdParameter}={Printable(id)}: nCanHotupdate {(listed ? 1 : 0)}");
            await Json(context, HotUpdateWhitelist.Reply(listed)).ConfigureAwait(false);
            return;
        }
        if (path is not null && options.Files.TryGetValue(path, out var served))
        {
            await Send(context, served.Bytes, served.ContentType).ConfigureAwait(false);
            return;
        }
        // The folder's own file is served as nginx would serve it.
        if (string.Equals(path, ConfigurationPath, StringComparison.Ordinal) && !files.GetFileInfo(ConfigurationPath).Exists)
        {
            var baseUrl = BaseUrlFor(context);
            var config = UpdateConfiguration.Generate(root, baseUrl, options.Configuration);
            options.Log?.Invoke($"update configuration generated for {baseUrl}");
            await Json(context, Encoding.UTF8.GetString(UpdateConfiguration.ToBytes(config))).ConfigureAwait(false);
            return;
        }
        await next().ConfigureAwait(false);
    }

    private Uri BaseUrlFor(HttpContext context)
    {
        if (options.PublicBaseUrl is { } given)
            return given;
        var own = BaseUrl;
        // Bound to every address, the server's own URL names no host a client could reach.
        var wildcard = own is null || (IPAddress.TryParse(own.Host.Trim('[', ']'), out var address)
            && (address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any)));
        if (wildcard && context.Request.Host.HasValue
            && Uri.TryCreate($"http://{context.Request.Host.Value}/", UriKind.Absolute, out var asked))
            return asked;
        return own ?? new Uri($"http://{context.Connection.LocalIpAddress}:{context.Connection.LocalPort}/");
    }

    private static Task Json(HttpContext context, string text) =>
        Send(context, Encoding.UTF8.GetBytes(text), "application/json; charset=utf-8");

    private static async Task Send(HttpContext context, byte[] bytes, string contentType)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = contentType;
        context.Response.ContentLength = bytes.Length;
        // These answers change without the URL changing: no cache may keep them.
        context.Response.Headers.CacheControl = "no-store";
        if (!HttpMethods.IsHead(context.Request.Method))
            await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
    }

    // Ids come from the request: a line break in one must not forge log lines.
    private static string Printable(string id)
    {
        var sb = new StringBuilder(id.Length);
        foreach (var c in id)
            sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }
}
