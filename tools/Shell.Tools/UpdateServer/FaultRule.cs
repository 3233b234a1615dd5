namespace Shell.Tools.UpdateServer;

/// <summary>
/// A misbehaviour the resource server puts on matching requests, so tests can show how the
/// client copes with a slow, failing or lying server. A rule may combine a delay with one of the
/// other faults; the delay comes first.
/// </summary>
public sealed record FaultRule
{
    /// <summary>
    /// "/AssetBundles/lua.assetbundle" exactly, or with one "*" standing for any run of characters:
    /// a prefix ("/AssetBundles/*") or a prefix and a suffix ("/AssetBundles/*.assetbundle"); the query never counts.
    /// </summary>
    public required string Path { get; init; }

    /// <summary>How many matching requests the rule applies to; null for all of them.</summary>
    public int? Times { get; init; }

    /// <summary>Answer with this status and no body.</summary>
    public int? Status { get; init; }

    /// <summary>Wait this long before answering.</summary>
    public int? DelayMilliseconds { get; init; }

    /// <summary>Announce the whole length but close the connection after this many body bytes.</summary>
    public long? TruncateAfter { get; init; }

    /// <summary>
    /// Announce the whole length, send this many body bytes, then nothing more while the
    /// connection stays open, until the client closes it or the server stops: a silent network.
    /// </summary>
    public long? StallAfter { get; init; }

    /// <summary>
    /// Answer 200 with this text (UTF-8, as text/html) instead of the file, as a portal or a
    /// misconfigured server answers a file's path with a page.
    /// </summary>
    public string? Body { get; init; }

    /// <summary>Send the body no faster than this, as a slow network would.</summary>
    public int? BytesPerSecond { get; init; }

    /// <summary>Close the connection before any response.</summary>
    public bool Drop { get; init; }

    /// <summary>Send the whole length with some bytes flipped.</summary>
    public bool Corrupt { get; init; }

    /// <summary>Whether the rule needs the response body in hand before anything is sent.</summary>
    internal bool RewritesBody => TruncateAfter is not null || StallAfter is not null || Corrupt || BytesPerSecond is not null;

    public bool Matches(string requestPath)
    {
        ArgumentNullException.ThrowIfNull(requestPath);
        var path = Normalize(Path);
        var star = path.IndexOf('*', StringComparison.Ordinal);
        if (star < 0)
            return requestPath.Equals(path, StringComparison.Ordinal);
        var (prefix, suffix) = (path[..star], path[(star + 1)..]);
        return requestPath.Length >= prefix.Length + suffix.Length
            && requestPath.StartsWith(prefix, StringComparison.Ordinal)
            && requestPath.EndsWith(suffix, StringComparison.Ordinal);
    }

    /// <summary>What the rule does, for the log line.</summary>
    public string Describe()
    {
        var parts = new List<string>();
        if (DelayMilliseconds is { } delay)
            parts.Add($"delay {delay} ms");
        if (Drop)
            parts.Add("drop");
        if (Status is { } status)
            parts.Add($"status {status}");
        if (BytesPerSecond is { } rate)
            parts.Add($"{rate} bytes/s");
        if (TruncateAfter is { } n)
            parts.Add($"truncate after {n} bytes");
        if (StallAfter is { } stall)
            parts.Add($"stall after {stall} bytes");
        if (Body is { } body)
            parts.Add($"body of {System.Text.Encoding.UTF8.GetByteCount(body)} bytes");
        if (Corrupt)
            parts.Add("corrupt");
        return string.Join(", ", parts);
    }

    /// <exception cref="ArgumentException">No path, a bad value, no fault, or two faults that exclude each other.</exception>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(Path))
            throw new ArgumentException("a fault rule needs a \"path\"");
        if (Path.Count(c => c == '*') > 1)
            throw new ArgumentException($"fault rule for '{Path}': one \"*\" at most");
        if (Times is < 1)
            throw new ArgumentException($"fault rule for '{Path}': \"times\" must be at least 1");
        if (Status is < 100 or > 599)
            throw new ArgumentException($"fault rule for '{Path}': \"status\" must be an HTTP status from 100 to 599");
        if (DelayMilliseconds is < 0)
            throw new ArgumentException($"fault rule for '{Path}': \"delayMs\" must not be negative");
        if (TruncateAfter is < 0)
            throw new ArgumentException($"fault rule for '{Path}': \"truncateAfter\" must not be negative");
        if (BytesPerSecond is < 1)
            throw new ArgumentException($"fault rule for '{Path}': \"bytesPerSecond\" must be at least 1");
        if (StallAfter is < 0)
            throw new ArgumentException($"fault rule for '{Path}': \"stallAfter\" must not be negative");
        var answers = (Status is not null ? 1 : 0) + (TruncateAfter is not null ? 1 : 0) + (StallAfter is not null ? 1 : 0) + (Body is not null ? 1 : 0)
            + (Drop ? 1 : 0) + (Corrupt ? 1 : 0) + (BytesPerSecond is not null ? 1 : 0);
        if (answers > 1)
            throw new ArgumentException($"fault rule for '{Path}': {Answers} exclude each other");
        if (answers == 0 && DelayMilliseconds is null)
            throw new ArgumentException($"fault rule for '{Path}' does nothing: give \"delayMs\" or one of {Answers}");
    }

    private const string Answers = "\"status\", \"body\", \"truncateAfter\", \"stallAfter\", \"drop\", \"corrupt\" and \"bytesPerSecond\"";

    private static string Normalize(string path)
    {
        var query = path.IndexOf('?', StringComparison.Ordinal);
        if (query >= 0)
            path = path[..query];
        return path.StartsWith('/') ? path : "/" + path;
    }
}
