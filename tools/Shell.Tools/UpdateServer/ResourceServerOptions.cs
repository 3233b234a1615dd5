using System.Net;

namespace Shell.Tools.UpdateServer;

/// <summary>How a resource server listens, what it answers beyond the files, and what it gets wrong on purpose.</summary>
public sealed class ResourceServerOptions
{
    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }

    /// <summary>Loopback when null.</summary>
    public IPAddress? Address { get; init; }

    public ResourceServerLimits Limits { get; init; } = new();

    /// <summary>Device ids answered {"nCanHotupdate":1} by the whitelist query; every other id gets 0.</summary>
    public IReadOnlyCollection<string> Whitelist { get; init; } = [];

    /// <summary>Faults put on matching requests; none when null.</summary>
    public FaultInjector? Faults { get; init; }

    /// <summary>The values of the generated update configuration not taken from the folder.</summary>
    public UpdateConfigurationOptions Configuration { get; init; } = new();

    /// <summary>
    /// The root URL the generated configuration points clients at. When null: the server's own
    /// URL, or, bound to every address, the host the request was sent to.
    /// </summary>
    public Uri? PublicBaseUrl { get; init; }

    /// <summary>
    /// Answers made in memory, by request path ("/serverlist.json"): they win over a file of the
    /// same path in the folder, so what the owner generates is what clients get. Looked up per
    /// request: an owner may add one to a concurrent dictionary once it knows its content.
    /// </summary>
    public IReadOnlyDictionary<string, ServedFile> Files { get; init; } = new Dictionary<string, ServedFile>();

    /// <summary>Receives a line for each whitelist answer, generated configuration and applied fault.</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>An in-memory answer of a resource server.</summary>
public sealed record ServedFile(byte[] Bytes, string ContentType);
