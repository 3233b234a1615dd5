/*
 * Feeds a click and some text before one engine step, then checks that Input reports them in that
 * frame and drops them in the next.
 */
using System.Numerics;
using Quarn.UserInput;

namespace Quarn.Tests.UserInput;

public sealed class InputFeedTests : EngineFixture
{
    [Fact]
    public void InputFeed_ClickWithinOneFrame_DownAndUpBothSeen()
    {
        Host.Engine.InputFeed.Click(new Vector2(10, 20));
        Host.Engine.InputFeed.Text("你好");
        Host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        // Both edges are reported, but the button ends the frame up.
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);
        Assert.Equal("你好", Input.InputString);
        Host.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.Equal(string.Empty, Input.InputString);
    }
}
