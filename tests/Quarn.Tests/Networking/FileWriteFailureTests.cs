/*
 * Makes file downloads fail at the target and checks what the request and its handler report. One
 * test writes to a device that is always full, another aims at a folder, and both expect
 * DataProcessingError with the path in the message and the exception in WriteError. The last test
 * feeds IsDiskFull with exceptions built by hand, so both platforms' error codes are covered on
 * any machine.
 */
using Quarn.Networking;
using Quarn.Tests.Assets;
using Shell.Testing;
using Answer = Shell.Testing.LoopbackHttpServer.Answer;
using WebRequest = Quarn.Networking.WebRequest;

namespace Quarn.Tests.Networking;

/// <summary>A file download that cannot write says where and why, and tells a full disk.</summary>
public sealed class FileWriteFailureTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private static WebRequest Fetch(string url, DownloadHandlerFile handler)
    {
        var request = WebRequest.Get(url);
        request.DownloadHandler = handler;
        return Transfers.Wait(request.SendWebRequest());
    }

    [SkippableFact]
    public void Get_DiskFull_EndsWithCannotWriteAndTheError()
    {
        // /dev/full answers every write with ENOSPC, as a full disk does.
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full");
        using var server = new LoopbackHttpServer(_ => new Answer(Body: new byte[50_000]));
        var handler = new DownloadHandlerFile("/dev/full", resume: false);

        using var request = Fetch(server.Url + "b", handler);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        // The reason comes from the system and its wording varies, so the expected text is built
        // from the recorded exception.
        Assert.Equal("Cannot write /dev/full: " + handler.WriteError!.Message, request.Error);
        Assert.IsType<IOException>(handler.WriteError);
        Assert.True(DownloadHandlerFile.IsDiskFull(handler.WriteError));
    }

    [Fact]
    public void Get_PathIsAFolder_EndsWithCannotWriteAndNoDiskFull()
    {
        var folder = _dir.File("folder");
        Directory.CreateDirectory(folder);
        var source = _dir.File("source.bin");
        File.WriteAllBytes(source, [1, 2, 3]);
        var handler = new DownloadHandlerFile(folder, resume: true);

        using var request = Fetch(source, handler);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        // The path is fixed but the reason after it depends on the platform, so only the start is
        // compared.
        Assert.StartsWith($"Cannot write {folder}: ", request.Error, StringComparison.Ordinal);
        Assert.NotNull(handler.WriteError);
        Assert.False(DownloadHandlerFile.IsDiskFull(handler.WriteError));
        Assert.True(Directory.Exists(folder));
    }

    /// <summary>
    /// The second argument of IOException becomes its HResult: a plain errno such as 28 on Linux,
    /// or a Windows code such as 0x80070070, which needs unchecked because it does not fit a
    /// positive int. The wrapped row requires a look at inner exceptions. A used-up quota does not
    /// count as a full disk, and null gives false.
    /// </summary>
    public static TheoryData<Exception?, bool> Exceptions => new()
    {
        { new IOException("no space", 28), true },
        { new IOException("disk full", unchecked((int)0x80070070)), true },
        { new IOException("handle disk full", unchecked((int)0x80070027)), true },
        { new InvalidOperationException("wrapped", new IOException("no space", 28)), true },
        { new IOException("quota", 122), false },
        { new IOException("sharing violation", unchecked((int)0x80070020)), false },
        { new UnauthorizedAccessException("denied"), false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Exceptions))]
    public void IsDiskFull_Exceptions_TellOnlyAFullDisk(Exception? exception, bool full) =>
        Assert.Equal(full, DownloadHandlerFile.IsDiskFull(exception));
}
