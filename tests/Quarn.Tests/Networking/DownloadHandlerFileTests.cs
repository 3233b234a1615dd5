/*
 * Runs downloads into a file on disk and compares that file, byte by byte, with what the server or
 * local source held. A test may first place a kept part with Keep, then sends a request through a
 * file handler, and finally checks the file, the request and the calls the handler recorded. The
 * resume flag and the length of the kept part decide what is asked for, and the answer's status
 * and Content-Range decide whether to append, start over or leave the file alone. The tests share
 * one fixed 300,000 byte body, but each has its own folder.
 */
using Quarn.Networking;
using Quarn.Tests.Assets;
using Shell.Testing;
using Answer = Shell.Testing.LoopbackHttpServer.Answer;
using WebRequest = Quarn.Networking.WebRequest;

namespace Quarn.Tests.Networking;

/// <summary>Bodies streamed into a file: fresh, resumed, restarted, refused, cut off.</summary>
public sealed class DownloadHandlerFileTests : IDisposable
{
    private const int Kept = 100_000;
    private static readonly byte[] s_file = Transfers.Random(300_000, 7);
    private readonly TempDir _dir = new();
    private readonly string _path;

    public DownloadHandlerFileTests() => _path = _dir.File("sub/bundle.bin");

    public void Dispose() => _dir.Dispose();

    private static Dictionary<string, string> ContentRange(string value) => new() { ["Content-Range"] = value };

    /// <summary>
    /// The target lies in a subfolder, and File.WriteAllBytes does not create folders.
    /// </summary>
    private void Keep(byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        File.WriteAllBytes(_path, bytes);
    }

    /// <summary>
    /// The handler has to be in place before the request is sent. The call returns only once the
    /// request has ended, and the caller disposes it.
    /// </summary>
    private static WebRequest Fetch(string url, DownloadHandlerFile handler)
    {
        var request = WebRequest.Get(url);
        request.DownloadHandler = handler;
        return Transfers.Wait(request.SendWebRequest());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Get_NothingToContinue_WritesTheWholeBodyFromZero(bool resume, bool oldFile)
    {
        // An old file is replaced without resume; with resume an empty one is nothing to continue.
        if (oldFile)
            Keep(resume ? [] : Transfers.Random(Kept, 1));
        using var server = new LoopbackHttpServer(r => LoopbackHttpServer.Ranged(r, s_file));
        var handler = new RecordingFileHandler(_path, resume);

        using var request = Fetch(server.Url + "b", handler);

        Assert.Null(request.Error);
        Assert.Equal(s_file, File.ReadAllBytes(_path));
        // Resume alone must not ask for a range: with no file or an empty one, the request goes
        // out as a plain GET.
        Assert.False(Assert.Single(server.Requests).Headers.ContainsKey("Range"));
        Assert.Equal((0L, (long)s_file.Length), (handler.ResumedFrom, handler.Length));
        Assert.Equal([0L], handler.Starts);
        Assert.Equal([true], handler.Completions);
        // The bytes went to the file, so the handler holds no copy in memory.
        Assert.Empty(handler.Data);
        Assert.Equal("", handler.Text);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void Get_ResumeAnswered206_AppendsTheRest()
    {
        Keep(s_file[..Kept]);
        using var server = new LoopbackHttpServer(r => LoopbackHttpServer.Ranged(r, s_file));
        var handler = new RecordingFileHandler(_path, resume: true);

        using var request = Fetch(server.Url + "b", handler);

        Assert.Null(request.Error);
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal($"bytes={Kept}-", Assert.Single(server.Requests).Headers["Range"]);
        Assert.Equal(s_file, File.ReadAllBytes(_path));
        // Length counts the file as a whole, 300,000 bytes, while DownloadedBytes counts only the
        // 200,000 that came over the wire.
        Assert.Equal((Kept, (long)s_file.Length), (handler.ResumedFrom, handler.Length));
        Assert.Equal(s_file.Length - Kept, request.DownloadedBytes);
        Assert.Equal([(long)Kept], handler.Starts);
    }

    /// <summary>
    /// A server may ignore the range and send 200, or send a 206 that begins at byte 0. Both carry
    /// the whole body, so appending it to the 100,000 kept bytes would give a broken file of
    /// 400,000.
    /// </summary>
    [Theory]
    [InlineData(200, null)]
    [InlineData(206, "bytes 0-299999/300000")]
    public void Get_ResumeAnsweredFromTheStart_RewritesTheFile(int status, string? contentRange)
    {
        // What was kept differs from the file, so an append would show.
        Keep(Transfers.Random(Kept, 2));
        using var server = new LoopbackHttpServer(_ => new Answer(status, "X", s_file, Headers: contentRange is null ? null : ContentRange(contentRange)));
        var handler = new RecordingFileHandler(_path, resume: true);

        using var request = Fetch(server.Url + "b", handler);

        Assert.Null(request.Error);
        Assert.Equal(s_file, File.ReadAllBytes(_path));
        Assert.Equal(0, handler.ResumedFrom);
        Assert.Equal([0L], handler.Starts);
    }

    /// <summary>
    /// Error pages must never land in the target, and a 206 is usable only if its place in the file
    /// is known. One that starts at byte 5 does not fit a request from byte 100,000, and one
    /// without a range tells nothing. The 500 row keeps no file beforehand, to show that a failure
    /// does not create one either.
    /// </summary>
    [Theory]
    [InlineData(416, "bytes */300000", true, "HTTP/1.1 416 X")]
    [InlineData(404, null, true, "HTTP/1.1 404 X")]
    [InlineData(500, null, false, "HTTP/1.1 500 X")]
    [InlineData(206, "bytes 5-299999/300000", true, "Unusable partial answer: 206 from byte 5, asked from byte 100000")]
    [InlineData(206, null, true, "Unusable partial answer: 206 without a byte range")]
    public void Get_AnswerThatCannotBeWritten_LeavesTheFileAsItWas(int status, string? contentRange, bool kept, string error)
    {
        if (kept)
            Keep(s_file[..Kept]);
        using var server = new LoopbackHttpServer(_ => new Answer(status, "X", "error page"u8.ToArray(), Headers: contentRange is null ? null : ContentRange(contentRange)));
        var handler = new RecordingFileHandler(_path, resume: true);

        using var request = Fetch(server.Url + "b", handler);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(error, request.Error);
        Assert.Equal(status, request.ResponseCode);
        if (kept)
            Assert.Equal(s_file[..Kept], File.ReadAllBytes(_path));
        else
            Assert.False(File.Exists(_path));
        // Writing never started, yet the handler is still told once that the download failed.
        Assert.Empty(handler.Starts);
        Assert.Equal([false], handler.Completions);
        Assert.Empty(handler.Data);
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("silence")]
    [InlineData("abort")]
    public void Get_FailureMidBody_KeepsTheBytesThatArrivedInAClosedFile(string failure)
    {
        const int Arrived = 120_000;
        using var server = new LoopbackHttpServer(_ => failure == "cut" ? new Answer(Body: s_file, CutAfter: Arrived) : new Answer(Body: s_file, StallAfter: Arrived));
        var handler = new RecordingFileHandler(_path, resume: false);
        using var request = WebRequest.Get(server.Url + "b");
        request.DownloadHandler = handler;
        // Only the silence row gets a timeout; in the abort row the request has to end through
        // Abort.
        request.SilenceTimeout = failure == "silence" ? 1 : 0;

        request.SendWebRequest();
        if (failure == "abort")
        {
            // Aborting earlier could leave fewer than 120,000 bytes in the file, and the
            // comparison below would then depend on timing.
            Transfers.WaitFor(() => handler.Length == Arrived, "the first part written");
            Assert.NotEqual(false, Transfers.IsOpenHere(_path));
            request.Abort();
        }
        Transfers.Wait(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(s_file[..Arrived], File.ReadAllBytes(_path));
        Assert.Equal(Arrived, handler.Length);
        Assert.Equal([false], handler.Completions);
        // The file must be closed before completion is reported, so that OnComplete can already
        // move or open it.
        Assert.False(handler.FileOpenAtCompletion);
        Assert.NotEqual(true, Transfers.IsOpenHere(_path));
    }

    [Fact]
    public void OnReceive_TransformAcrossACutAndAResume_AppliesToEveryByteOnce()
    {
        const byte Key = 0x5A;
        var answered = 0;
        // Only the first request is cut, after 100,000 bytes; the next one gets the range it asks
        // for. The count is interlocked because the server may answer on another thread.
        using var server = new LoopbackHttpServer(r => Interlocked.Increment(ref answered) == 1
            ? new Answer(Body: s_file, CutAfter: Kept)
            : LoopbackHttpServer.Ranged(r, s_file));
        var first = new RecordingFileHandler(_path, resume: true, Key);
        var second = new RecordingFileHandler(_path, resume: true, Key);

        // The order matters: the second request resumes from the length the first one left on
        // disk, so the first must have ended before the second is sent.
        using var cut = Fetch(server.Url + "b", first);
        using var rest = Fetch(server.Url + "b", second);

        Assert.Equal(WebRequestResult.ConnectionError, cut.Result);
        Assert.Null(rest.Error);
        // XOR with the same key twice gives back the plain byte, so a byte transformed twice would
        // show here just like one that was missed.
        Assert.Equal(s_file.Select(b => (byte)(b ^ Key)).ToArray(), File.ReadAllBytes(_path));
        Assert.Equal(s_file.Length, first.Hooked + second.Hooked);
        Assert.Equal([0L, Kept], first.Starts.Concat(second.Starts));
    }

    /// <summary>
    /// The last row keeps 400,000 bytes against a source of 300,000. The copy then starts at zero
    /// and must also shorten the file, or 100,000 old bytes would remain at its end.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, Kept, Kept)]
    [InlineData(true, 400_000, 0)]
    public void Get_LocalSource_CopiesFromTheKeptLengthOrFromZero(bool resume, int keptLength, long resumedFrom)
    {
        var source = _dir.File("source.bin");
        File.WriteAllBytes(source, s_file);
        // A kept part longer than the source is no part of it.
        Keep(keptLength <= s_file.Length ? s_file[..keptLength] : Transfers.Random(keptLength, 4));
        var handler = new RecordingFileHandler(_path, resume);

        using var request = Fetch("file://" + source, handler);

        Assert.Null(request.Error);
        Assert.Equal(s_file, File.ReadAllBytes(_path));
        Assert.Equal(resumedFrom, handler.ResumedFrom);
        Assert.Equal([resumedFrom], handler.Starts);
    }

    [Fact]
    public void DownloadProgress_ResumedDownload_CountsTheKeptPart()
    {
        var whole = Transfers.Random(8 << 20, 9);
        Keep(whole[..(4 << 20)]);
        // The semaphore starts at zero, so the server stops halfway through its answer until the
        // test releases it.
        using var gate = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(r => LoopbackHttpServer.Ranged(r, whole) with { HalfwayGate = gate });
        using var request = WebRequest.Get(server.Url + "b");
        request.DownloadHandler = new DownloadHandlerFile(_path, resume: true);

        request.SendWebRequest();
        Transfers.WaitFor(() => request.DownloadedBytes >= 2 << 20, "half the rest");
        // Progress is read while the server is held; after the release it would run on towards 1.
        var halfway = request.DownloadProgress;
        gate.Release();
        Transfers.Wait(request);

        // 4 MB kept and 2 of the 4 MB announced: three quarters.
        Assert.InRange(halfway, 0.74f, 0.76f);
        Assert.Null(request.Error);
        Assert.Equal(whole, File.ReadAllBytes(_path));
    }

    [Fact]
    public void OnReceive_Throws_FailsTheRequestAsUnprocessable()
    {
        using var server = new LoopbackHttpServer(_ => new Answer(Body: s_file));
        var handler = new ThrowingHandler(_path);

        using var request = Fetch(server.Url + "b", handler);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal("OnReceive failed: InvalidOperationException: bad chunk", request.Error);
        Assert.Equal([false], handler.Completions);
    }

    /// <summary>
    /// Fails on the first chunk from inside the hook. The exception must end up in the request's
    /// error, with type name and message, and completion must still be reported as failed.
    /// </summary>
    private sealed class ThrowingHandler(string path) : DownloadHandlerFile(path, resume: false)
    {
        public List<bool> Completions { get; } = [];

        protected override void OnReceive(Span<byte> chunk) => throw new InvalidOperationException("bad chunk");

        protected override void OnComplete(bool succeeded) => Completions.Add(succeeded);
    }
}
