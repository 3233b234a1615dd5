/*
 * Tests how Logger batches errors and posts them to a report address, using a loopback HTTP server
 * as the receiver. AddError queues text, every fifth CheckReportError call may start one upload,
 * and s_upload exposes that task so a test can wait for it. Queue, counter, flag and address are
 * static, so they are reset before and after each test.
 */
using Quarn.AppServices;
using Shell.Testing;

namespace Shell.Tests.Common;

public sealed class ErrorReportTests : IDisposable
{
    private readonly LoopbackHttpServer _server = new(_ => LoopbackHttpServer.Reply(200, "ok"));

    public ErrorReportTests()
    {
        Logger.ResetReport();
        AppSettings.Reset();
        URLSetting.REPORT_ERROR_URL = _server.Url + "report";
    }

    public void Dispose()
    {
        // Lets a running upload finish before the server goes away and the statics are reset; it
        // is null when a test never uploaded.
        Logger.s_upload?.Wait(TimeSpan.FromSeconds(10));
        _server.Dispose();
        Logger.ResetReport();
        URLSetting.REPORT_ERROR_URL = "";
        AppSettings.Reset();
    }

    /// <summary>
    /// Drives the counter by hand, so no frame loop or clock is involved; five calls give one
    /// chance to upload.
    /// </summary>
    private static void Ticks(int n)
    {
        for (var i = 0; i < n; i++)
            Logger.CheckReportError();
    }

    // A port the system just handed out and nobody listens on any more.
    private static int ClosedPort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static void WaitUpload() => Assert.True(Logger.s_upload!.Wait(TimeSpan.FromSeconds(10)));

    [Fact]
    public void Tick_TwoErrorsBeforeFifthTick_OneUploadWithBothTexts()
    {
        Logger.AddError("first");
        // Empty text is not queued, which is why the body below holds just two entries.
        Logger.AddError("");
        Logger.AddError("second");

        // Four ticks must do nothing; the fifth starts the upload.
        Ticks(4);
        Assert.Null(Logger.s_upload);
        Ticks(1);
        WaitUpload();

        var request = Assert.Single(_server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/report", request.Path);
        Assert.Equal("first | \nsecond | \n", request.Body);
        Assert.Empty(Logger.m_errorList);
        Assert.True(Logger.m_canTakeError);
        Assert.True(Logger.m_isInit);
    }

    [Fact]
    public void Upload_InFlight_NextBatchWaitsForCompletion()
    {
        // Holds the server's answer back, so the first upload is still running when the next five
        // ticks pass.
        var release = new TaskCompletionSource();
        _server.Handler = async _ =>
        {
            await release.Task;
            return (200, []);
        };
        Logger.AddError("a");
        Ticks(5);
        Logger.AddError("b");
        Ticks(5);
        Assert.False(Logger.m_canTakeError);
        // The second batch stays queued while the flag is down, so uploads do not overlap.
        Assert.Equal(["b"], Logger.m_errorList);

        release.SetResult();
        // The first upload must be over before the next ticks, or they would leave "b" queued
        // again.
        WaitUpload();
        Ticks(5);
        WaitUpload();

        Assert.Equal(["a | \n", "b | \n"], _server.Requests.Select(r => r.Body));
    }

    [Fact]
    public void Upload_ServerFails_NotRetriedAndReportingGoesOn()
    {
        _server.Handler = _ => LoopbackHttpServer.Reply(500);
        Logger.AddError("lost");
        Ticks(5);
        WaitUpload();
        _server.Handler = _ => LoopbackHttpServer.Reply(200);
        // Five ticks with an empty queue: a retry of "lost" would appear here as an extra request.
        Ticks(5);
        Logger.AddError("next");
        Ticks(5);
        WaitUpload();

        Assert.Equal(["lost | \n", "next | \n"], _server.Requests.Select(r => r.Body));
    }

    [Fact]
    public void Upload_RefusedConnection_CompletesAndReleasesTheFlag()
    {
        URLSetting.REPORT_ERROR_URL = $"http://127.0.0.1:{ClosedPort()}/report";
        Logger.AddError("x");
        Ticks(5);
        WaitUpload();

        // If a failed connection left the flag down, no later batch could ever be sent.
        Assert.True(Logger.m_canTakeError);
        Assert.Empty(Logger.m_errorList);
    }

    [Fact]
    public void Report_AddressEmpty_BatchKeptAndSentOnceAddressExists()
    {
        URLSetting.REPORT_ERROR_URL = "";
        Logger.AddError("early");
        // Passes two upload chances, at ticks 5 and 10; without an address the batch is kept, not
        // dropped.
        Ticks(10);
        Assert.Null(Logger.s_upload);
        Assert.Equal(["early"], Logger.m_errorList);

        URLSetting.REPORT_ERROR_URL = _server.Url + "late";
        Logger.AddError("later");
        Ticks(5);
        WaitUpload();

        var request = Assert.Single(_server.Requests);
        Assert.Equal("/late", request.Path);
        Assert.Equal("early | \nlater | \n", request.Body);
    }

    [Fact]
    public void Report_AddressFromSettingWhenNegotiationGaveNone()
    {
        URLSetting.REPORT_ERROR_URL = "";
        AppSettings.Set("report_url", _server.Url + "fromsettings");
        Logger.AddError("x");
        Ticks(5);
        WaitUpload();

        Assert.Equal("/fromsettings", Assert.Single(_server.Requests).Path);
    }

    [Fact]
    public void Report_BatchFull_OldestDroppedAndCountLogged()
    {
        URLSetting.REPORT_ERROR_URL = "";
        using var log = new LogCapture();
        for (var i = 0; i < Logger.MaxPendingErrors + 3; i++)
            Logger.AddError("e" + i);

        Ticks(5);

        Assert.Equal(Logger.MaxPendingErrors, Logger.m_errorList.Count);
        // Three more errors than fit push out e0, e1 and e2, so e3 becomes the oldest.
        Assert.Equal("e3", Logger.m_errorList[0]);
        Assert.Contains(log.Lines, l => l.Contains("dropped 3 oldest", StringComparison.Ordinal));
    }

    [Fact]
    public void Tick_NoErrors_CounterWrapsAfterPassing1000()
    {
        Ticks(1000);
        Assert.Equal(1000, Logger.counter);
        // The wrap is checked on the fifth tick: 1000 is not yet past the limit, 1005 is. A reset
        // at 1001 would leave 4 here.
        Ticks(5);
        Assert.Equal(0, Logger.counter);
        Assert.Empty(_server.Requests);
    }
}
