/*
 * Tests the notch queries against a scripted platform side, which returns prepared answers and
 * records the calls it receives. The constructor installs that side through the shell fixture, so
 * a test scripts an answer first, then runs the query, then reads the recorded calls or the
 * result. The last test feeds a notch height into the panel resize and checks the outcome in
 * canvas units and in screen pixels.
 */
using System.Numerics;
using App.UI;
using Quarn.Platform;
using Shell.Testing;

namespace Shell.Tests.UI;

public sealed class NotchScreenToolTests : IDisposable
{
    /// <summary>
    /// Keyed by the exact platform method name, hence the lower-case getBrand. Theory rows can
    /// carry only constants, so they pass the name and look up the delegate and its answer here.
    /// </summary>
    private static readonly Dictionary<string, (Func<bool, object?> Query, object Answer)> s_queries = new()
    {
        ["IsNotchSupportVersion"] = (b => NotchScreenTool.IsNotchSupportVersion(b), true),
        ["IsNotch"] = (b => NotchScreenTool.IsNotch(b), true),
        ["GetNotchSize"] = (b => NotchScreenTool.GetNotchSize(b), new[] { 80, 96 }),
        ["getBrand"] = (b => NotchScreenTool.GetBrand(b), "HUAWEI"),
        ["GetAndroidPHeight"] = (b => NotchScreenTool.GetAndroidPHeight(b), 88),
        ["IsNotch_AndroidP"] = (b => NotchScreenTool.IsNotch_AndroidP(b), true),
    };

    private readonly ShellFixture _fixture = new();
    private readonly ScriptedPlatformSide _side;

    public NotchScreenToolTests() => _side = _fixture.UsePlatform();

    public void Dispose() => _fixture.Dispose();

    [Theory]
    [InlineData("IsNotchSupportVersion", false)]
    [InlineData("IsNotchSupportVersion", true)]
    [InlineData("IsNotch", false)]
    [InlineData("IsNotch", true)]
    [InlineData("GetNotchSize", false)]
    [InlineData("GetNotchSize", true)]
    [InlineData("getBrand", false)]
    [InlineData("getBrand", true)]
    [InlineData("GetAndroidPHeight", false)]
    [InlineData("GetAndroidPHeight", true)]
    [InlineData("IsNotch_AndroidP", false)]
    [InlineData("IsNotch_AndroidP", true)]
    public void Query_CallsThePlainOrOldMethodWithoutArguments(string method, bool bUseOld)
    {
        var (query, answer) = s_queries[method];
        var called = bUseOld ? method + "_Old" : method;
        _side.Answer(called, answer);

        var result = query(bUseOld);

        var call = Assert.Single(_side.Calls);
        Assert.Equal(called, call.Method);
        Assert.Empty(call.Args);
        // The size answer is an array and the query returns its second element, 96 of { 80, 96 };
        // other answers come back unchanged.
        Assert.Equal(answer is int[] size ? size[1] : answer, result);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(new int[] { 7 })]
    public void GetNotchSize_NoHeightInTheAnswer_IsZero(int[]? answer)
    {
        // For null nothing is scripted, so the query meets a missing answer; { 7 } is an answer
        // without a second element.
        if (answer != null)
            _side.Answer("GetNotchSize", answer);

        Assert.Equal(0, NotchScreenTool.GetNotchSize(false));
    }

    [Theory]
    // 100 / 2668 × 1334 is exactly 50: the ceiling stays 50, plus the margin of 5.
    [InlineData(100, 55)]
    [InlineData(101, 56)]
    [InlineData(0, 0)]
    public void ChangeRectTranformSize_TakesTheNotchOffTheTopOfThePanel(int notch, int expected)
    {
        using var scene = new UIScene(_fixture.Host, 750, 2668);
        var panel = UIScene.Place(scene.Child("Panel"), Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(10, 20));
        _side.Answer("GetNotchSize", new[] { 0, notch });
        scene.Frame();

        NotchScreenTool.ChangeRectTranformSize(panel, false);
        scene.Frame();

        Assert.True(_fixture.Log.Has("nNotchSizeY:" + expected));
        // With 55 units the height shrinks by 55 and the centre drops by 27.5, which keeps the
        // bottom edge in place. The initial offset of (10, 20) is replaced, not added to.
        Assert.Equal(new Vector2(0, -expected), panel.SizeDelta);
        Assert.Equal(new Vector3(0, -expected / 2f, 0), panel.LocalPosition);
        // The canvas is scaled by 2 on this screen: the top comes down by twice the units, the bottom stays.
        var rect = UIScene.ScreenRect(panel);
        Assert.Equal(2668 - (2 * expected), rect.YMax, 3);
        Assert.Equal(0, rect.YMin, 3);
    }
}
