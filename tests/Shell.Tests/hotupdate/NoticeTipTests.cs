/*
 * Exercises the shared notice dialog on a view built in code: a test shows a prompt, taps a button
 * through UpdateViews, then reads the callbacks, LastClickIndex, visibility and the wait. The
 * constructor hands a new view to the NoticeTip singleton before each test, and Dispose takes the
 * shell down after it. LastClickIndex is static and would carry over from one test to the next
 * without a reset. The tests advance the wait themselves with MoveNext, so most of them need no
 * frames.
 */
using Quarn;

namespace Shell.Tests.HotUpdate;

/// <summary>The notice dialog on a view built in code: prompts, answers, waits.</summary>
public sealed class NoticeTipTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    private readonly GameObject _view;
    private readonly NoticeTip _tip;

    public NoticeTipTests()
    {
        // The index as a fresh process has it.
        NoticeTip.LastClickIndex = 0;
        _view = UpdateViews.NoticeTipView();
        _tip = NoticeTip.Instance;
        _tip.UIGameObject = _view;
    }

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void WaitForResponse_BeforeAnyDialog_EndsAtOnce()
    {
        // With no prompt open there is nothing to answer, so the enumerator ends on its first
        // step; a flow that waits here is not held up.
        Assert.False(_tip.WaitForResponse().MoveNext());
        Assert.True(_tip.isDone);
        Assert.False(_view.ActiveSelf);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(2, 1)]
    public void PressedButton_RunsItsCallbackWhileShown_ThenSetsIndexHidesAndEndsTheWait(int buttons, int pressed)
    {
        var seen = new List<string>();
        // Each entry captures the dialog's state at the moment the callback runs. Pressing button
        // 1 gives "1:-1:True:True": the index is still the -1 set by showing the prompt, and the
        // dialog is still up.
        Action Callback(int index) => () => seen.Add($"{index}:{NoticeTip.LastClickIndex}:{_tip.IsShowing}:{_view.ActiveSelf}");
        if (buttons == 1)
            _tip.ShowOneButtonTip("标题", "内容", "确定", Callback(0));
        else
            _tip.ShowTwoButtonTip("标题", "内容", "确定", "取消", Callback(0), Callback(1));
        var wait = _tip.WaitForResponse();
        Assert.True(wait.MoveNext());
        Assert.False(_tip.isDone);
        Assert.Equal(buttons == 2, _tip.buttonTwoGo!.ActiveSelf);
        Assert.Equal(("标题", "内容", "确定"), (_tip.Title, _tip.Content, _tip.buttonOneText!.Value));

        UpdateViews.Tap(pressed);

        Assert.Equal([$"{pressed}:-1:True:True"], seen);
        Assert.Equal(pressed, NoticeTip.LastClickIndex);
        Assert.False(_tip.IsShowing);
        Assert.False(_view.ActiveSelf);
        Assert.False(wait.MoveNext());
    }

    [Fact]
    public void CallbackShowingAnotherDialog_SeesItHiddenRightAfter()
    {
        // The tap closes the dialog only after its callback returns. The second prompt therefore
        // leaves its text behind, but the closing step of the first tap hides it and sets the
        // index to 0.
        _tip.ShowOneButtonTip("第一", "一", "确定", () => _tip.ShowOneButtonTip("第二", "二", "重试", null));

        UpdateViews.Tap(0);

        Assert.Equal("第二", _tip.Title);
        Assert.False(_tip.IsShowing);
        Assert.False(_view.ActiveSelf);
        Assert.Equal(0, NoticeTip.LastClickIndex);
    }

    [Fact]
    public void NewPrompt_DropsTheListenersOfTheOneBefore()
    {
        var calls = new List<string>();
        _tip.ShowTwoButtonTip("旧", "旧", "确定", "取消", () => calls.Add("old 0"), () => calls.Add("old 1"));
        // Shown while the first prompt is unanswered. If the listeners piled up, the single tap
        // below would record "old 0" as well as "new 0".
        _tip.ShowOneButtonTip("新", "新", "确定", () => calls.Add("new 0"));

        Assert.False(_tip.buttonTwoGo!.ActiveSelf);
        UpdateViews.Tap(0);

        Assert.Equal(["new 0"], calls);
    }

    [Fact]
    public void FailingCallback_StillClosesTheDialogAndEndsTheWait()
    {
        _tip.ShowOneButtonTip("标题", "内容", "确定", () => throw new InvalidOperationException("script error"));
        var wait = _tip.WaitForResponse();

        // The callback's exception does not come out of the tap: it ends up in the log, and the
        // index, the view and the wait are settled as for a normal press.
        UpdateViews.Tap(0);

        Assert.False(_view.ActiveSelf);
        Assert.Equal(0, NoticeTip.LastClickIndex);
        Assert.False(wait.MoveNext());
        Assert.True(_shell.Log.Has("InvalidOperationException: script error"));
    }

    [Fact]
    public void UIGameObject_SameViewAgain_DoesNotFindItsPartsAgain_AnotherViewDoes()
    {
        var pitchOn = _tip.oPitchOn!;
        Assert.False(pitchOn.ActiveSelf);
        // Used as a marker: taking in a view switches this object off, so if it is still on after
        // the next assignment, the parts were not looked up again.
        pitchOn.SetActive(true);

        _tip.UIGameObject = _view;
        Assert.True(pitchOn.ActiveSelf);

        var other = UpdateViews.NoticeTipView();
        _tip.UIGameObject = other;
        Assert.NotSame(pitchOn, _tip.oPitchOn);
        Assert.False(_tip.oPitchOn!.ActiveSelf);
        Assert.Same(other.Transform.Find(NoticeTip.TitlePath)!.GameObject, _tip.titleText!.GameObject);
    }

    [Fact]
    public void NoView_PromptIsLoggedAndSkipped_AndTheWaitGoesOn()
    {
        // Drops the singleton, so the next Instance is a new dialog that has not been given a
        // view.
        _tip.DestroySelf();
        var bare = NoticeTip.Instance;
        var shown = 0;
        void OnShown(NoticeTip _) => shown++;
        NoticeTip.Shown += OnShown;
        try
        {
            bare.ShowTwoButtonTip("标题", "内容", "确定", "取消", null, null);
        }
        finally
        {
            NoticeTip.Shown -= OnShown;
        }

        Assert.Contains(Logger.ErrorPrefix + "You should set UIGameObject first!", _shell.Log.Errors);
        Assert.False(bare.IsShowing);
        Assert.Equal(0, shown);
        Assert.False(bare.WaitForResponse().MoveNext());
        // The wait ends at its first step even though isDone is false, so a flow does not hang on
        // a prompt that could not be shown.
        Assert.False(bare.isDone);
    }

    [Fact]
    public void DestroySelf_RemovesTheViewToo()
    {
        _tip.DestroySelf();
        _shell.Host.Step();

        Assert.True(_view.IsDestroyed);
        Assert.False(NoticeTip.HasInstance);
    }

    [Fact]
    public void HideTip_HidesTheViewButKeepsTheAnswerState()
    {
        _tip.ShowOneButtonTip("标题", "内容", "确定", null);

        // Hiding is not answering: only the view goes, while IsShowing stays true and the index
        // stays at -1.
        _tip.HideTip();

        Assert.False(_view.ActiveSelf);
        Assert.True(_tip.IsShowing);
        Assert.Equal(-1, NoticeTip.LastClickIndex);
    }
}
