/*
 * Runs tweens through a headless host, where stepping the engine advances them, and checks that
 * each engine keeps a manager of its own.
 */
using Quarn.Hosting;
using Quarn.Tweening;
using Quarn.UI;

namespace Quarn.Tests.Tweening;

public sealed class TweenSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameDuration = 0.1 };

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Tweens_EngineWithoutUI_AdvanceEveryFrameWithoutMakingTheUI()
    {
        float value = 0;
        Tweens.To(() => value, v => value = v, 1f, 0.5f).SetEase(Ease.Linear);

        // Two 0.1-second frames of a 0.5-second linear tween give 0.4; four more pass the end,
        // where the value must be exactly 1.
        _host.Step(2);
        Assert.Equal(0.4f, value, 3);
        _host.Step(4);

        Assert.Equal(1f, value);
        Assert.Equal(0, TweenSystem.For(_host.Engine).Manager.ActiveCount);
        Assert.Null(_host.Engine.Services.Get<UISystem>());
    }

    [Fact]
    public void For_EachEngineItsOwnManager()
    {
        using var other = new HeadlessHost();

        Assert.NotSame(TweenSystem.For(_host.Engine).Manager, TweenSystem.For(other.Engine).Manager);
        // The engine made last is the current one.
        Assert.Same(TweenSystem.For(other.Engine), TweenSystem.Current);
    }
}
