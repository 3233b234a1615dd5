/*
 * Runs the tween helpers from Lua and checks values, timing and the release of callbacks. A test
 * starts a tween in the VM, steps the engine by a number of frames, then reads the recorded calls
 * or the globals the script has set. Nothing moves until frames are stepped, so state set between
 * the script and the first step still applies. Many tests step a few frames beyond the end, which
 * exposes surplus calls and lets the finished tween drop its function.
 */
using System.Globalization;
using Quarn;
using Quarn.Tweening;
using Quarn.UI.Widgets;
using Shell.Tests.Script;

namespace Shell.Tests.UI;

/// <summary>
/// The tween helpers as scripts use them: a stepped engine of 0.25 s frames and a VM where
/// <c>record(x)</c> notes values and <c>track(name, fn)</c> keeps a weak reference to a function,
/// so <c>released(name)</c> tells whether native code still holds it.
/// </summary>
public sealed class UITweenTests : IDisposable
{
    private readonly LuaScriptFixture _lua = new();

    public UITweenTests()
    {
        // The table holds its functions weakly, so an entry disappears once nothing else refers to
        // the function. Tests pass tracked functions inline and keep no Lua variable for them,
        // which leaves native code as the possible holder. Collecting twice gives objects with
        // finalisers the second cycle Lua needs to free them.
        _lua.Run("""
            UITween = Native.TweenTool.UITween
            weak = setmetatable({}, { __mode = "v" })
            function track(name, fn) weak[name] = fn return fn end
            function released(name) collectgarbage() collectgarbage() return weak[name] == nil end
            """);
    }

    public void Dispose() => _lua.Dispose();

    private void Frames(int n) => _lua.Host.Step(n);

    private bool Released(string name) => (bool)_lua.Run($"return released('{name}')")[0]!;

    private static float[] Numbers(string calls) => [.. calls.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => float.Parse(s, CultureInfo.InvariantCulture))];

    [Fact]
    public void To_Float_RisesFromTheGivenStartToTheEndAndReleasesTheSetter()
    {
        _lua.Run("""
            local seen = 0
            value = 99
            UITween.To(0, track("f", function(v) seen = v record(v) end), 10, 1)
            """);
        Frames(6);

        var values = Numbers(_lua.Calls());
        // One second is four frames of 0.25 s, and the setter is called once in each; the two
        // spare frames add nothing.
        Assert.Equal(4, values.Length);
        Assert.True(values[0] > 0 && values[0] < 10);
        Assert.Equal(values.Order(), values);
        Assert.Equal(10f, values[^1]);
        Assert.True(Released("f"));
    }

    [Fact]
    public void To_Vectors_HandTheVectorToTheSetter()
    {
        _lua.Run("""
            local V2, V3 = Native.System.Numerics.Vector2, Native.System.Numerics.Vector3
            UITween.To(V2(0, 0), function(v) last2 = v end, V2(2, 4), 0.5)
            UITween.To(V3(1, 1, 1), function(v) last3 = v end, V3(3, 5, 7), 0.5)
            """);
        // Two frames finish the half-second tweens and the third is spare, so the globals hold the
        // exact end vectors.
        Frames(3);

        Assert.Equal(new System.Numerics.Vector2(2, 4), _lua.Lua.GetGlobal<System.Numerics.Vector2>("last2"));
        Assert.Equal(new System.Numerics.Vector3(3, 5, 7), _lua.Lua.GetGlobal<System.Numerics.Vector3>("last3"));
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void TweenFillAmount_AfterDelayAndTime_CallsBackOnceAndEmptiesOnlyAFullBar(float pre, float end)
    {
        var image = new GameObject("Bar", typeof(Image)).GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillAmount = 0.2f;
        _lua.Lua.SetGlobal("bar", image.Transform);
        _lua.Lua.SetGlobal("pre", pre);

        _lua.Run("""UITween.TweenFillAmount(bar, pre, 0.5, 0.5, track("done", function() record(bar.GameObject:GetComponent(Native.Quarn.UI.Widgets.Image).FillAmount) end))""");
        // Two frames use up the half-second delay. The bar must still show its old 0.2 and the
        // callback must not have run; the next four frames cover the half-second fill with two to
        // spare.
        Frames(2);
        Assert.Equal(0.2f, image.FillAmount);
        Assert.Equal("", _lua.Calls());
        Frames(4);

        // The bar is emptied before the callback sees it.
        Assert.Equal([end], Numbers(_lua.Calls()));
        Assert.Equal(end, image.FillAmount);
        Assert.True(Released("done"));
    }

    [Fact]
    public void TweenFillAmount_NoImage_GivesNoneAndReleasesTheCallback()
    {
        _lua.Lua.SetGlobal("plain", new GameObject("Plain").Transform);

        // The function was already converted for native code when the missing image is found, so
        // the early return must let go of it as well.
        Assert.Null(_lua.Run("""return UITween.TweenFillAmount(plain, 1, 0.5, 0, track("cb", function() end))""")[0]);
        Assert.True(Released("cb"));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0.5f)]
    public void ToAlpha_FromValue_SetsTheStartUnlessMinusOne(float from, float start)
    {
        var image = new GameObject("Icon", typeof(Image)).GetComponent<Image>()!;
        image.Color = new Color(0.1f, 0.2f, 0.3f, 0.5f);
        _lua.Lua.SetGlobal("icon", image.Transform);
        _lua.Lua.SetGlobal("from", from);

        var tween = _lua.Run("return UITween.ToAlpha(icon, 1, 0.5, from)")[0];
        // Read before any frame: a start of 0 is applied at once, while -1 keeps the present alpha
        // of 0.5.
        Assert.Equal(start, image.Color.A);
        Frames(1);
        // After one of two frames the alpha lies strictly between start and end, so it is neither
        // stuck nor finished.
        Assert.InRange(image.Color.A, start + 0.01f, 0.99f);
        Frames(2);

        Assert.IsType<Tweener<float>>(tween);
        // Only the alpha has moved; red, green and blue are as they were set.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), image.Color);
    }

    [Fact]
    public void ToAlpha_NoTransform_LogsAndGivesNone()
    {
        using var log = new Shell.Testing.LogCapture();

        Assert.Null(_lua.Run("return UITween.ToAlpha(nil, 1, 0.5, 0)")[0]);
        Assert.Contains("oTran Is null", log.Lines);
    }

    [Fact]
    public void DelayedCall_NoLoops_FiresOnceAfterOneRealSecondEvenWithTimeScaleZero()
    {
        // With the time scale at zero, a call that counted scaled time would not fire at all.
        Time.TimeScale = 0;
        _lua.Run("""UITween.DelayedCall(1, track("f", function() record(Native.Quarn.Time.FrameCount) end), 0)""");
        int start = Time.FrameCount;
        // Three frames are 0.75 s, just short of the delay; the fourth completes the second, hence
        // start + 4 below.
        Frames(3);
        Assert.Equal("", _lua.Calls());
        Frames(5);

        Assert.Equal((start + 4).ToString(CultureInfo.InvariantCulture), _lua.Calls());
        Assert.True(Released("f"));
    }

    [Fact]
    public void DelayedCall_Loops_FiresOncePerLoopThenReleases()
    {
        _lua.Run("""UITween.DelayedCall(0.5, track("f", function() record("x") end), 3)""");
        // Three loops of two frames each end after six, leaving four frames in which a fourth call
        // would show.
        Frames(10);

        Assert.Equal("x x x", _lua.Calls());
        Assert.True(Released("f"));
    }

    [Fact]
    public void KillTween_WithoutId_KillsNothing_WithId_KillsEveryTweenOfThatId()
    {
        // The first kill finds no id on the tween and returns 0. Once a and b share the id "bar",
        // killing through a alone takes both and returns 2; the true argument also sends them to
        // their end value, 10. The tween c has no such id and goes on running.
        var killed = _lua.Run("""
            local function recorder(tag) return function(v) last[tag] = v end end
            last = {}
            local a = UITween.To(0, recorder("a"), 10, 1)
            local b = UITween.To(0, recorder("b"), 10, 1)
            local c = UITween.To(0, recorder("c"), 10, 1)
            local n = UITween.KillTween(a, false)
            a.Id = "bar"
            b.Id = "bar"
            killedNone = n
            return UITween.KillTween(a, true), UITween.KillTween(nil, false)
            """, 2);
        Frames(1);

        Assert.Equal(0L, _lua.Lua.GetGlobal<long>("killedNone"));
        Assert.Equal([2L, 0L], killed);
        Assert.Equal(10.0, _lua.Run("return last.a")[0]);
        Assert.Equal(10.0, _lua.Run("return last.b")[0]);
        // One frame of four has passed, so c is under way but not finished.
        Assert.InRange(Convert.ToDouble(_lua.Run("return last.c")[0], CultureInfo.InvariantCulture), 0.1, 9.9);
    }

    [Fact]
    public void PauseAndPlay_ById_CountAndStopTheTween_NoneMatchesNothing()
    {
        var counts = _lua.Run("""
            value = 0
            local t = UITween.To(0, function(v) value = v end, 10, 1)
            t.Id = "move"
            UITween.To(0, function(v) other = v end, 10, 1)
            return UITween.Pause("move"), UITween.Pause(nil), UITween.Play(nil)
            """, 3);
        Frames(2);
        Assert.Equal(0.0, Convert.ToDouble(_lua.Lua.GetGlobal<object>("value"), CultureInfo.InvariantCulture));
        // This tween has no id, so its progress shows that Pause(nil) did not match tweens without
        // one.
        Assert.True(Convert.ToDouble(_lua.Lua.GetGlobal<object>("other"), CultureInfo.InvariantCulture) > 0);

        Assert.Equal(1L, _lua.Run("""return UITween.Play("move")""")[0]);
        // The paused tween still has its full second to run: four frames and one spare.
        Frames(5);

        Assert.Equal([1L, 0L, 0L], counts);
        Assert.Equal(10.0, Convert.ToDouble(_lua.Lua.GetGlobal<object>("value"), CultureInfo.InvariantCulture));
    }

    [Fact]
    public void NewSequence_RunsWhatTheScriptAppends()
    {
        _lua.Run("""
            local s = UITween.NewSequence()
            s:Append(UITween.To(0, function(v) first = v end, 1, 0.5))
            s:AppendCallback(function() record("middle") end)
            s:Append(UITween.To(0, function(v) second = v end, 2, 0.5))
            """);
        // Two half-second tweens in a row take four frames. Reaching 2 in the second one, with a
        // single "middle" recorded, shows that the parts ran in sequence.
        Frames(5);

        Assert.Equal("middle", _lua.Calls());
        Assert.Equal(2.0, Convert.ToDouble(_lua.Lua.GetGlobal<object>("second"), CultureInfo.InvariantCulture));
    }
}
