using Quarn.Hosting;
using Quarn.Platform;

namespace Quarn.Tests.Platform;

public sealed class ScriptedPlatformSideTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class ResultProbe : Behaviour
    {
        public List<string> Results { get; } = [];

        public void OnResult(string text) => Results.Add(text);
    }

    [Fact]
    public void Call_RecordsEveryCall_AnswersOrThrows()
    {
        // An answer is either a fixed value or a function of the call's arguments.
        var side = new ScriptedPlatformSide().Answer("GetNetworkState", 2).Answer("Echo", a => a[0]);

        Assert.Equal(2, side.Call("GetNetworkState", [], typeof(int)));
        Assert.Equal("x", side.Call("Echo", ["x"], typeof(string)));
        Assert.Throws<PlatformCallException>(() => side.Call("Missing", [1], typeof(void)));

        // The unanswered call threw, yet it is still recorded, in call order.
        Assert.Equal(["GetNetworkState", "Echo", "Missing"], side.Calls.Select(c => c.Method));
    }

    [Fact]
    public void Post_DeliveredAtNextFrame()
    {
        var listener = new GameObject("Listener").AddComponent<ResultProbe>();

        ScriptedPlatformSide.Post(_host.Engine, nameof(ResultProbe.OnResult), "0", "Listener");
        // Post only queues the message; the next step delivers it.
        Assert.Empty(listener.Results);
        _host.Step();

        Assert.Equal(["0"], listener.Results);
    }
}
