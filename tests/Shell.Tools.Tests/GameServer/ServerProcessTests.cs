/*
 * Starts the shell tool as a child process for each case and judges it from outside: by its
 * sockets, its output and its exit code. Command builds the arguments, ShellToolProcess reports
 * the port found in the output, and Served retries a full exchange until one succeeds. One test
 * floods a server past its descriptor limit and expects it to recover; the other sends a stop
 * signal and expects exit code 0 and a closed port.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Session.Client;

namespace Shell.Tools.Tests.GameServer;

/// <summary>Both servers as real processes: under a small descriptor limit and stopped by signals.</summary>
public sealed class ServerProcessTests : IDisposable
{
    private static readonly TimeSpan s_refusedWithin = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Has to outlast the two-second idle time-out of the flood test, as a fresh client may get in
    /// only after slots are freed.
    /// </summary>
    private static readonly TimeSpan s_servedWithin = TimeSpan.FromSeconds(30);

    private readonly string _root = Directory.CreateTempSubdirectory("shell-serve-proc-").FullName;

    /// <summary>
    /// Field initializers run before the constructor body, so the directory exists by now.
    /// GetsNotice later fetches this file.
    /// </summary>
    public ServerProcessTests() => File.WriteAllText(Path.Combine(_root, "notice.txt"), "hello");

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Only serve is given a root folder. Port 0 lets the system pick a free port, which the test
    /// then learns from the tool's output.
    /// </summary>
    private string[] Command(string server, params string[] more) =>
        [server, .. server == "serve" ? new[] { "--root", _root } : [], "--port", "0", .. more];

    // serve runs Kestrel, whose assemblies alone hold some 180 descriptors: it gets a roomier limit.
    [Theory]
    [InlineData("game-server", 256, 400)]
    [InlineData("serve", 512, 700)]
    public void FloodAboveTheDescriptorLimit_OverTheCapRefused_ThenAFreshClientIsServed(string server, int limit, int flood)
    {
        using var tool = new ShellToolProcess(limit, Command(server, "--idle-timeout", "2"));
        var port = tool.Port;
        var sockets = new List<Socket>();
        try
        {
            var reset = false;
            // Goes well past the limit, 400 connects against 256 descriptors and 700 against 512,
            // unless a reset ends it sooner.
            for (var i = 0; i < flood && !reset; i++)
            {
                try
                {
                    sockets.Add(SocketProbe.Connect(port));
                }
                catch (SocketException)
                {
                    // On a loaded machine the kernel's accept queue fills and resets the connect: refused just the same.
                    reset = true;
                }
            }
            // Checks the newest socket, as the earliest ones may rightly hold the slots under the
            // cap. After a reset there is nothing left to check.
            Assert.True(reset || SocketProbe.ClosedWithin(sockets[^1], s_refusedWithin), "a connection over the cap stayed open");
            Assert.False(tool.HasExited, "the server died:\n" + tool.Output);
            // The idle time-out frees the capped slots; the flood stays connected meanwhile.
            Assert.True(Served(server, port), "no fresh client was served:\n" + tool.Output);
        }
        finally
        {
            foreach (var socket in sockets)
                socket.Dispose();
        }
        tool.Signal("TERM");
        Assert.Equal(0, tool.WaitForExit());
    }

    [Theory]
    [InlineData("serve", "INT")]
    [InlineData("serve", "TERM")]
    [InlineData("game-server", "INT")]
    [InlineData("game-server", "TERM")]
    public void StopSignal_EndsTheServerCleanly(string server, string signal)
    {
        using var tool = new ShellToolProcess(null, Command(server));
        var port = tool.Port;
        // An answered request shows the server is fully up, so the signal cannot arrive while it
        // is still starting.
        Assert.True(Served(server, port), tool.Output);
        tool.Signal(signal);
        Assert.Equal(0, tool.WaitForExit());
        // The connect itself must throw; the Dispose runs only if something still listens, and
        // keeps that socket from leaking.
        Assert.Throws<SocketException>(() => SocketProbe.Connect(port).Dispose());
    }

    /// <summary>
    /// A refused, reset or timed-out socket counts as one failed try, followed by a pause of 200
    /// ms.
    /// </summary>
    private static bool Served(string server, int port)
    {
        var deadline = DateTime.UtcNow + s_servedWithin;
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                if (server == "serve" ? GetsNotice(port) : Handshakes(port))
                    return true;
            }
            catch (Exception e) when (e is SocketException or IOException or HttpRequestException)
            {
            }
            Thread.Sleep(200);
        }
        return false;
    }

    private static bool Handshakes(int port)
    {
        using var socket = SocketProbe.Connect(port);
        socket.ReceiveTimeout = 5000;
        socket.Send(PackageProtocol.encode(PackageType.PKG_HANDSHAKE, Encoding.UTF8.GetBytes("""{"sys":{},"user":{}}""")));
        var header = new byte[4];
        // One byte is enough, since the type comes first in the header. A receive of 0 means the
        // server hung up, which gives false and leads Served to try again.
        return socket.Receive(header) > 0 && header[0] == (byte)PackageType.PKG_HANDSHAKE;
    }

    private static bool GetsNotice(int port)
    {
        // A new client per try, so no pooled connection from an earlier attempt is reused.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        using var response = http.GetAsync(new Uri($"http://127.0.0.1:{port}/notice.txt")).GetAwaiter().GetResult();
        return response.StatusCode == HttpStatusCode.OK;
    }
}
