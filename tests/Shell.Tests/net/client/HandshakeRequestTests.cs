/*
 * Captures the package a SessionClient sends on Connect and checks its JSON: the sys part, the
 * user part and the optional RSA key. SentHandshake connects to a raw loopback peer, reads one
 * package and returns its parsed body to the tests. The host is never stepped, so the request has
 * to leave without the help of an engine frame.
 */
using System.Text.Json.Nodes;
using Quarn.Hosting;
using Session.Client;

namespace Shell.Tests.Net;

public sealed class HandshakeRequestTests : IDisposable
{
    private readonly NetLogCapture _log = new();
    private readonly HeadlessHost _host = new();
    private readonly RawPeer _peer = new();

    public void Dispose()
    {
        _peer.Dispose();
        _host.Dispose();
        _log.Dispose();
    }

    private JsonObject SentHandshake(string? user)
    {
        _host.Engine.MakeCurrent();
        using var client = new SessionClient("127.0.0.1", _peer.Port, 5000);
        client.Connect(user, _ => { });
        var header = new byte[4];
        using var stream = new System.Net.Sockets.NetworkStream(_peer.Accepted);
        // Blocks until the whole header is in; the body length is then taken from it, so a body
        // split over several reads is still complete.
        stream.ReadExactly(header);
        Assert.Equal((byte)PackageType.PKG_HANDSHAKE, header[0]);
        var body = new byte[PackageProtocol.BodyLength(header)];
        stream.ReadExactly(body);
        return (JsonObject)JsonNode.Parse(body)!;
    }

    [Fact]
    public void Connect_WithoutUser_SendsSysAndAnEmptyUser() =>
        Assert.Equal("""{"sys":{"version":"0.3.0","type":"quarn-socket"},"user":{}}""", SentHandshake(null).ToJsonString());

    /// <summary>
    /// Three near misses, the boolean false, null and the string "true", must all leave sys without
    /// an rsa entry.
    /// </summary>
    [Theory]
    [InlineData("""{"bEncrypt":false}""")]
    [InlineData("""{"bEncrypt":null}""")]
    [InlineData("""{"bEncrypt":"true"}""")]
    public void Connect_EncryptNotTheBooleanTrue_SendsNoKey(string user) =>
        Assert.Null(SentHandshake(user)["sys"]!["rsa"]);

    [Fact]
    public void Connect_WithEncrypt_SendsThePublicKeyAndTheUserUnchanged()
    {
        var sent = SentHandshake("""{"bEncrypt":true,"bUseCryptBase":true,"name":"ann"}""");
        var rsa = sent["sys"]!["rsa"]!;
        Assert.Equal("AQAB", (string)rsa["rsa_e"]!);
        var modulus = (string)rsa["rsa_n"]!;
        // 256 hex digits stand for 128 bytes, a 1024-bit modulus.
        Assert.Equal(256, modulus.Length);
        Assert.Matches("^[0-9a-f]+$", modulus);
        Assert.Equal("""{"bEncrypt":true,"bUseCryptBase":true,"name":"ann"}""", sent["user"]!.ToJsonString());
        Assert.Contains(_log.Lines, l => l.StartsWith("DateTime.Now ;lqt;Log= e:AQAB---n:" + modulus, StringComparison.Ordinal));
    }

    [Fact]
    public void Connect_UserNotAnObject_Throws()
    {
        _host.Engine.MakeCurrent();
        using var client = new SessionClient("127.0.0.1", _peer.Port, 5000);
        // "[1]" is valid JSON but an array, and the error reaches the caller of Connect directly,
        // with no step.
        Assert.Throws<FormatException>(() => client.Connect("[1]", _ => { }));
    }
}
