/*
 * Checks that downloaded bytes reach memory complete and in order, and how many buffers that
 * takes. The first two tests run whole requests, one with a known length from a server or a file,
 * the other against ChunkedServer, which gives no length. The others drive DownloadBodyHandler's
 * buffer calls directly: Begin, then ReceiveBuffer and Advance in turn, or Receive for bytes
 * without room, then Seal before the data is read. ChunkedServer serves one connection on a
 * background task and ends with its test.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quarn.Networking;
using Quarn.Tests.Assets;
using Shell.Testing;
using Answer = Shell.Testing.LoopbackHttpServer.Answer;
using WebRequest = Quarn.Networking.WebRequest;

namespace Quarn.Tests.Networking;

/// <summary>How a body lands in memory: one buffer for an announced length, byte-exact pieces otherwise.</summary>
public sealed class DownloadBodyTests : IDisposable
{
    /// <summary>
    /// 3,145,735 bytes: the odd 7 keep the size off any power of two, so a buffer that grows by
    /// doubling cannot fit it by chance.
    /// </summary>
    private const int Large = (3 << 20) + 7;
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnnouncedLength_LandsInOneBufferOfThatSize(bool localFile)
    {
        var body = Transfers.Random(Large, 1);
        using var server = new LoopbackHttpServer(_ => new Answer(Body: body));
        var path = _dir.File("body.bin");
        File.WriteAllBytes(path, body);

        using var request = Transfers.Wait(WebRequest.Get(localFile ? "file://" + path : server.Url + "body.bin").SendWebRequest());

        Assert.Null(request.Error);
        var data = request.DownloadHandler.Data;
        Assert.Equal(body, data);
        Assert.Equal(1, request.DownloadHandler.BuffersAllocated);
        // The buffer the bytes were read into is the one handed out, every time.
        Assert.Same(data, request.DownloadHandler.Data);
        Assert.Equal(body.Length, request.DownloadedBytes);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(64 << 10)]
    [InlineData((64 << 10) + 1)]
    [InlineData(Large)]
    public void ChunkedBodyOfUnknownLength_ArrivesByteExact(int length)
    {
        var body = Transfers.Random(length, length);
        using var server = new ChunkedServer(body);

        using var request = Transfers.Wait(WebRequest.Get(server.Url).SendWebRequest());

        Assert.Null(request.Error);
        Assert.Equal(body, request.DownloadHandler.Data);
        Assert.Equal(length, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        // Room doubles: a handful of pieces and the joined body, not one array per read.
        Assert.InRange(request.DownloadHandler.BuffersAllocated, 0, 10);
    }

    // Reads of odd sizes through the handler's own surface, as a stream hands them over.
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(-1, Large)]
    [InlineData(0, 0)]
    [InlineData(1000, 1000)]
    [InlineData(1000, 600)]
    [InlineData(1000, 1005)]
    [InlineData(0, 3)]
    public void Handler_KeepsExactlyTheBytesReceived(long announced, int length)
    {
        var body = Transfers.Random(length, 5);
        using var handler = new DownloadHandlerBuffer();
        handler.Begin(announced);
        var offset = 0;
        var step = 1;
        while (offset < length)
        {
            var room = handler.ReceiveBuffer();
            // With 1000 announced and 1005 sent, the room runs out after byte 1000. The surplus
            // must still be kept, so it goes in through Receive, one byte per pass while there is
            // no room.
            if (room.IsEmpty)
            {
                // Full at the announced length, yet more came.
                handler.Receive(body.AsSpan(offset, 1));
                offset++;
                continue;
            }
            var n = Math.Min(Math.Min(room.Length, step), length - offset);
            body.AsSpan(offset, n).CopyTo(room.Span);
            handler.Advance(n);
            offset += n;
            // Steps run 1, 20, 153, 1084, 7601 and so on, and the remainder keeps them below
            // 100,003, so piece borders fall at uneven places.
            step = ((step * 7) + 13) % 100_003;
        }
        handler.Seal();

        Assert.Equal(body, handler.Data);
        // The single buffer is promised only when the announced length is true. The rows with 600
        // or 1005 bytes for 1000 announced check the content alone.
        if (announced == length && length > 0)
            Assert.Equal(1, handler.BuffersAllocated);
    }

    [Fact]
    public void Handler_SealedMidBody_KeepsWhatCameAndTakesNoMore()
    {
        using var handler = new DownloadHandlerBuffer();
        handler.Begin(-1);
        "abc"u8.CopyTo(handler.ReceiveBuffer().Span);
        handler.Advance(3);
        handler.Seal();

        // After Seal the handler offers no room and must ignore both ways of adding bytes, or Text
        // would no longer be "abc".
        Assert.True(handler.ReceiveBuffer().IsEmpty);
        handler.Advance(5);
        handler.Receive("def"u8);
        Assert.Equal("abc", handler.Text);
    }

    /// <summary>Answers every GET with the body in chunked encoding, chunks of uneven sizes.</summary>
    private sealed class ChunkedServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly Task _loop;

        public ChunkedServer(byte[] body)
        {
            _listener.Start();
            _loop = Task.Run(() => Serve(body));
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/chunked";

        /// <summary>
        /// Closing the listener first makes a pending accept fail, which lets Serve end. The wait
        /// is bounded at five seconds, and a failure of the task is swallowed so that it cannot
        /// hide the test's own result.
        /// </summary>
        public void Dispose()
        {
            _listener.Dispose();
            try
            {
                _loop.Wait(TimeSpan.FromSeconds(5));
            }
            catch (AggregateException)
            {
            }
        }

        private async Task Serve(byte[] body)
        {
            try
            {
                using var client = await _listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var head = new List<byte>();
                var one = new byte[1];
                // Reads byte by byte up to the blank line that ends the request head. The count
                // check comes first because head[^4] would throw on a shorter list.
                while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
                {
                    if (await stream.ReadAsync(one) == 0)
                        return;
                    head.Add(one[0]);
                }
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\n"u8.ToArray());
                var size = 1;
                // The offset moves by the chunk just sent before the size grows: 1, 4, 13, 40 and
                // so on. For 65,536 bytes, ten chunks cover 44,281 and the eleventh is cut from
                // 88,573 to the remaining 21,255. An empty body skips the loop.
                for (var offset = 0; offset < body.Length; offset += size, size = (size * 3) + 1)
                {
                    size = Math.Min(size, body.Length - offset);
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(size.ToString("x", CultureInfo.InvariantCulture) + "\r\n"));
                    await stream.WriteAsync(body.AsMemory(offset, size));
                    await stream.WriteAsync("\r\n"u8.ToArray());
                }
                // The chunk of size zero marks the end of the body; without it the client could
                // not tell a complete answer from a broken one.
                await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // The request gave up or the test ended.
            }
        }
    }
}
