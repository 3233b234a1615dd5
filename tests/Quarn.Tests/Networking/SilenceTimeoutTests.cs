/*
 * Runs requests against a loopback server that stalls or trickles its body, and checks which time
 * limit ends the transfer, if one does. Each test starts its own server, sets the limits before
 * SendWebRequest, blocks in Transfers.Wait until the request is done, then reads the outcome from
 * it. The error texts tell the silence limit from the limit on the whole transfer.
 */
using Quarn.Networking;
using Shell.Testing;
using Answer = Shell.Testing.LoopbackHttpServer.Answer;
using WebRequest = Quarn.Networking.WebRequest;

namespace Quarn.Tests.Networking;

/// <summary>The silence limit counts from the last progress, not from the start.</summary>
public sealed class SilenceTimeoutTests
{
    private static readonly byte[] s_body = Transfers.Random(50_000, 11);

    [Theory]
    [InlineData(null)]
    [InlineData(20_000)]
    public void SilenceTimeout_ServerGoesQuiet_FailsWithTheSilenceText(int? sentBeforeSilence)
    {
        // No head at all, or the head and part of the body: both are silence.
        using var server = new LoopbackHttpServer(_ => sentBeforeSilence is { } n ? new Answer(Body: s_body, StallAfter: n) : new Answer(Stall: true));
        // With StallAfter the head still announces all 50,000 bytes, so the client goes on waiting
        // after 20,000 instead of taking the body as complete.
        using var request = WebRequest.Get(server.Url + "quiet");
        request.SilenceTimeout = 1;

        Transfers.Wait(request.SendWebRequest());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout: no data for 1 s", request.Error);
        // Bytes that arrived before the silence stay counted: 20,000 in the second case, 0 when
        // not even a head came.
        Assert.Equal(sentBeforeSilence ?? 0, request.DownloadedBytes);
    }

    [Fact]
    public void SilenceTimeout_SlowSteadyBodyLongerThanTheLimit_Succeeds()
    {
        // Six pieces half a second apart: 2.5 s in all, never a second without data.
        using var server = new LoopbackHttpServer(_ => new Answer(Body: s_body, Pieces: 6, PieceGap: TimeSpan.FromMilliseconds(500)));
        using var request = WebRequest.Get(server.Url + "trickle");
        request.SilenceTimeout = 1;

        Transfers.Wait(request.SendWebRequest());

        Assert.Null(request.Error);
        Assert.Equal(s_body, request.DownloadHandler.Data);
    }

    [Fact]
    public void Timeout_SteadyBodyUnderASilenceLimit_StillCapsTheWholeTransfer()
    {
        using var server = new LoopbackHttpServer(_ => new Answer(Body: s_body, Pieces: 6, PieceGap: TimeSpan.FromMilliseconds(500)));
        using var request = WebRequest.Get(server.Url + "trickle");
        // Half-second gaps never reach two seconds of silence, so only the one-second total can
        // end this 2.5 s body.
        request.SilenceTimeout = 2;
        request.Timeout = 1;

        Transfers.Wait(request.SendWebRequest());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }
}
