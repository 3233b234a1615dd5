using Quarn.Hosting;
using Quarn.Platform;

namespace Quarn.Tests.Platform;

public sealed class ScriptedPlatformSideTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Call_RecordsEveryCall_AnswersOrThrows()
    {
        var side = new ScriptedPlatformSide().Answer("GetNetworkState", 2).Answer("Echo", a => a[0]);

        Assert.Equal(2, side.Call("GetNetworkState", [], typeof(int)));
        Assert.Equal("x", side.Call("Echo", ["x"], typeof(string)));
        Assert.Throws<PlatformCallException>(() => side.Call("Missing", [1], typeof(void)));

        Assert.Equal(["GetNetworkState", "Echo", "Missing"], side.Calls.Select(c => c.Method));
    }

    [Fact]
    public void Post_DeliveredAtNextFrame()
    {
        var listener = new GameObject(PlatformMessages.ListenerName).AddComponent<ListenerProbe>();

        ScriptedPlatformSide.Post(_host.Engine, "InstallApkCallback", "0");
        Assert.Empty(listener.Messages);
        _host.Step();

        Assert.Equal([("InstallApkCallback", "0")], listener.Messages);
    }
}
