/*
 * Sends requests to a loopback server, or reads a local file, and checks where a body limit stops
 * them. Each test sets MaxBodyLength before sending, waits for the end through Transfers, then
 * reads the result, the error and what the download handler kept. Whether the answer carries its
 * length decides if the refusal comes at the head or partway through the body. Test files live in
 * a temp folder that goes away with the test instance.
 */
using Quarn.Networking;
using Quarn.Tests.Assets;
using Shell.Testing;
using Answer = Shell.Testing.LoopbackHttpServer.Answer;
using WebRequest = Quarn.Networking.WebRequest;

namespace Quarn.Tests.Networking;

/// <summary>A body above <see cref="WebRequest.MaxBodyLength"/> fails, and never costs more memory than the limit.</summary>
public sealed class BodyLimitTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A body exactly at the limit passes: 1000 bytes against 1000 give no error, against 999 they
    /// fail. Without an announced length the total is unknown when the limit is passed, so the
    /// message says only "more than 100000 bytes", for 200,000 and for 100,001 alike.
    /// </summary>
    [Theory]
    [InlineData("announced", 1000, 999, "Response too large: 1000 bytes, the limit is 999")]
    [InlineData("announced", 1000, 1000, null)]
    [InlineData("unannounced", 200_000, 100_000, "Response too large: more than 100000 bytes")]
    [InlineData("unannounced", 100_001, 100_000, "Response too large: more than 100000 bytes")]
    [InlineData("unannounced", 100_000, 100_000, null)]
    [InlineData("local", 5000, 4999, "Response too large: 5000 bytes, the limit is 4999")]
    [InlineData("local", 5000, 5000, null)]
    public void MaxBodyLength_BodyAgainstTheLimit_FailsOnlyAbove(string source, int length, long limit, string? error)
    {
        var body = Transfers.Random(length, length);
        using var server = new LoopbackHttpServer(_ => new Answer(Body: body, NoLength: source == "unannounced"));
        var path = _dir.File("body.bin");
        File.WriteAllBytes(path, body);
        using var request = WebRequest.Get(source == "local" ? path : server.Url + "body.bin");
        request.MaxBodyLength = limit;

        Transfers.Wait(request.SendWebRequest());

        Assert.Equal(error, request.Error);
        if (error is null)
        {
            Assert.Equal(body, request.DownloadHandler.Data);
            return;
        }
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.InRange(request.DownloadHandler.Data.Length, 0, limit);
        // An announced length over the limit is refused before anything is read or allocated.
        if (source != "unannounced")
            Assert.Equal(0, request.DownloadHandler.BuffersAllocated);
    }

    [Fact]
    public void MaxBodyLength_HugeAnnouncedLength_AllocatesNothingForIt()
    {
        using var server = new LoopbackHttpServer(_ => new Answer(Body: "short"u8.ToArray(), ClaimedLength: 1_900_000_000));
        using var request = WebRequest.Get(server.Url + "liar");
        request.MaxBodyLength = 1 << 20;
        var before = GC.GetTotalAllocatedBytes(true);

        Transfers.Wait(request.SendWebRequest());

        // The counter covers the whole process, the server included, so 16 MiB are left for other
        // work. A buffer for the claimed 1,900,000,000 bytes would still go far beyond that.
        Assert.InRange(GC.GetTotalAllocatedBytes(true) - before, 0, 16L << 20);
        Assert.Equal("Response too large: 1900000000 bytes, the limit is 1048576", request.Error);
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void MaxBodyLength_ErrorStatusOverTheLimit_KeepsTheStatusError()
    {
        using var server = new LoopbackHttpServer(_ => new Answer(500, "Internal Server Error", new byte[10_000], NoLength: true));
        using var request = WebRequest.Get(server.Url + "x");
        request.MaxBodyLength = 100;

        Transfers.Wait(request.SendWebRequest());

        // The failed status outranks the limit: the 10,000 byte page is cut to its first 100
        // bytes, yet result and error still tell of the 500.
        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", request.Error);
        Assert.Equal(100, request.DownloadHandler.Data.Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MaxBodyLength_FileDownloadOverTheLimit_WritesNoMoreThanTheLimit(bool announced)
    {
        var body = Transfers.Random(300_000, 3);
        using var server = new LoopbackHttpServer(_ => new Answer(Body: body, NoLength: !announced));
        var path = _dir.File("out.bin");
        // Three known bytes in the target let the last check tell an untouched file from an
        // emptied or rewritten one.
        File.WriteAllBytes(path, [1, 2, 3]);
        using var request = WebRequest.Get(server.Url + "big");
        request.DownloadHandler = new DownloadHandlerFile(path, resume: false);
        request.MaxBodyLength = 100_000;

        Transfers.Wait(request.SendWebRequest());

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        // Only the common start is compared, because the rest is worded differently for announced
        // and unannounced lengths.
        Assert.StartsWith("Response too large: ", request.Error, StringComparison.Ordinal);
        // Refused at the head: the old file stays; stopped on the way: what fitted is there.
        Assert.Equal(announced ? [1, 2, 3] : body[..100_000], File.ReadAllBytes(path));
    }
}
