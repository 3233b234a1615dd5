using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Shell.Tools.UpdateServer;

/// <summary>Applies the server's fault rules; a request no rule matches passes through untouched.</summary>
/// <param name="stopping">Signalled when the server stops, which ends a stalled answer.</param>
internal sealed class FaultMiddleware(FaultInjector faults, Action<string>? log, CancellationToken stopping)
{
    // How many bytes of a body a corrupting rule flips, spread over its length.
    private const int Flips = 8;

    // Time for the bytes of a truncated body to leave before the connection is cut, so the
    // client usually sees exactly the announced prefix.
    private static readonly TimeSpan s_drain = TimeSpan.FromMilliseconds(100);

    public async Task InvokeAsync(HttpContext context, Func<Task> next)
    {
        var path = context.Request.Path.Value ?? "/";
        if (!faults.TryTake(path, out var rule, out var left))
        {
            await next().ConfigureAwait(false);
            return;
        }
        log?.Invoke($"fault on {path}: {rule.Describe()}{(left is { } n ? $" ({n} left)" : "")}");
        if (rule.DelayMilliseconds is { } delay)
        {
            try
            {
                await Task.Delay(delay, context.RequestAborted).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return; // the client gave up waiting
            }
        }
        if (rule.Drop)
        {
            context.Abort();
            return;
        }
        if (rule.Status is { } status)
        {
            context.Response.StatusCode = status;
            context.Response.ContentLength = 0;
            return;
        }
        if (rule.Body is { } page)
        {
            await AnswerWith(context, page).ConfigureAwait(false);
            return;
        }
        if (rule.RewritesBody && !HttpMethods.IsHead(context.Request.Method))
        {
            await Rewrite(context, next, rule).ConfigureAwait(false);
            return;
        }
        await next().ConfigureAwait(false);
    }

    private static async Task AnswerWith(HttpContext context, string page)
    {
        var bytes = Encoding.UTF8.GetBytes(page);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "text/html; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        if (HttpMethods.IsHead(context.Request.Method))
            return;
        try
        {
            await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The client went away.
        }
    }

    // Twenty slices a second: smooth enough for a progress bar, few enough to cost nothing.
    private static async Task Throttle(IHttpResponseBodyFeature response, ReadOnlyMemory<byte> body, int bytesPerSecond, CancellationToken aborted)
    {
        var slice = Math.Max(1, bytesPerSecond / 20);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            for (var sent = 0; sent < body.Length; sent += slice)
            {
                await response.Writer.WriteAsync(body.Slice(sent, Math.Min(slice, body.Length - sent)), aborted).ConfigureAwait(false);
                var due = TimeSpan.FromSeconds((double)(sent + slice) / bytesPerSecond) - clock.Elapsed;
                if (due > TimeSpan.Zero && sent + slice < body.Length)
                    await Task.Delay(due, aborted).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            // The client went away.
        }
    }

    /// <summary>Lets the rest of the pipeline answer into memory, then sends that answer damaged.</summary>
    private async Task Rewrite(HttpContext context, Func<Task> next, FaultRule rule)
    {
        var original = context.Features.Get<IHttpResponseBodyFeature>()!;
        using var buffer = new MemoryStream();
        var capture = new StreamResponseBodyFeature(buffer);
        context.Features.Set<IHttpResponseBodyFeature>(capture);
        try
        {
            await next().ConfigureAwait(false);
            await capture.CompleteAsync().ConfigureAwait(false);
        }
        finally
        {
            context.Features.Set(original);
        }
        var body = buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
        // The headers announce the whole body either way.
        context.Response.ContentLength ??= body.Length;
        if (rule.BytesPerSecond is { } rate)
        {
            await original.StartAsync(context.RequestAborted).ConfigureAwait(false);
            await Throttle(original, body, rate, context.RequestAborted).ConfigureAwait(false);
            return;
        }
        if (rule.Corrupt)
        {
            for (var i = 0; i < Math.Min(Flips, body.Length); i++)
                body.Span[(int)((long)body.Length * i / Math.Min(Flips, body.Length))] ^= 0xFF;
            await original.StartAsync(context.RequestAborted).ConfigureAwait(false);
            await original.Writer.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
            return;
        }
        if (rule.StallAfter is { } stallAfter)
        {
            await Stall(context, original, body[..(int)Math.Min(stallAfter, body.Length)]).ConfigureAwait(false);
            return;
        }
        var sent = (int)Math.Min(rule.TruncateAfter!.Value, body.Length);
        context.Response.Headers.Connection = "close";
        await original.StartAsync(context.RequestAborted).ConfigureAwait(false);
        await original.Writer.WriteAsync(body[..sent], context.RequestAborted).ConfigureAwait(false);
        await Task.Delay(s_drain, CancellationToken.None).ConfigureAwait(false);
        context.Abort();
    }

    /// <summary>Sends the first bytes, then holds the connection silent without holding a thread.</summary>
    private async Task Stall(HttpContext context, IHttpResponseBodyFeature response, ReadOnlyMemory<byte> first)
    {
        // Not to be reused: the answer never ends.
        context.Response.Headers.Connection = "close";
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        try
        {
            await response.StartAsync(silence.Token).ConfigureAwait(false);
            await response.Writer.WriteAsync(first, silence.Token).ConfigureAwait(false);
            await Task.Delay(Timeout.Infinite, silence.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The client gave up, or the server stops.
        }
        context.Abort();
    }
}
