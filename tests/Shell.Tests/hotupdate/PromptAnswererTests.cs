/*
 * Checks that the installed answerer presses the first button of each notice dialog through the
 * normal UI, one frame after it appears. The constructor builds a canvas, an event system and the
 * dialog view; each test then installs the answerer, shows prompts and runs frames. Results are
 * read from the callbacks, LastClickIndex and the answerer's log lines.
 */
using System.Collections;
using Quarn;
using Quarn.UI;
using Quarn.UI.Events;

namespace Shell.Tests.HotUpdate;

/// <summary>The unattended answerer of <c>shell --accept-prompts</c>.</summary>
public sealed class PromptAnswererTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    private readonly NoticeTip _tip;

    public PromptAnswererTests()
    {
        var canvas = new GameObject("UIRoot", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        _ = new GameObject("EventSystem", typeof(EventSystem));
        _tip = NoticeTip.Instance;
        _tip.UIGameObject = UpdateViews.NoticeTipView(canvas);
    }

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void DialogsOfAFlow_EachPressedWithItsFirstButtonOneFrameAfterItAppears()
    {
        var answerer = PromptAnswerer.Install();
        var pressed = new List<string>();
        answerer.StartRoutine(Flow(pressed));

        // The frame limit turns a dialog that is not answered into a failed assertion instead of
        // an endless loop.
        Assert.True(_shell.RunUntil(() => pressed.Count == 2, maxFrames: 20));

        Assert.Equal(["重试", "确定"], pressed);
        Assert.Equal(0, NoticeTip.LastClickIndex);
        Assert.Equal(["lqt;AcceptPrompts;网络错误;重试", "lqt;AcceptPrompts;更新提示;确定"],
            _shell.Log.Lines.Where(l => l.Contains("lqt;AcceptPrompts;", StringComparison.Ordinal)).Select(l => l[l.IndexOf("lqt;AcceptPrompts;", StringComparison.Ordinal)..]));
    }

    private IEnumerator Flow(List<string> pressed)
    {
        _tip.ShowOneButtonTip("网络错误", "检测更新失败，请确认网络已经连接！", "重试", () => pressed.Add("重试"));
        // Taken right after showing; the wait must end in a later frame, which proves the press
        // did not come in the same one.
        var shownAt = Time.FrameCount;
        yield return _tip.WaitForResponse();
        // Not in the frame it appeared: the player sees it first.
        Assert.True(Time.FrameCount > shownAt);
        _tip.ShowTwoButtonTip("更新提示", "有新版本可供更新(文件大小1.0MB)", "确定", "取消", () => pressed.Add("确定"), () => pressed.Add("取消"));
        yield return _tip.WaitForResponse();
    }

    [Fact]
    public void DisabledFirstButton_IsNotPressed_TheClickGoesThroughTheButton()
    {
        PromptAnswerer.Install();
        var pressed = 0;
        _tip.ShowOneButtonTip("标题", "内容", "确定", () => pressed++);
        // Calling the callback directly would get past a disabled button. The untouched counter
        // and the index of -1 show that the press respects Interactable.
        _tip.buttonOne!.Interactable = false;

        // Five frames are well beyond the single frame after which an enabled button would have
        // been pressed.
        for (var i = 0; i < 5; i++)
            _shell.Host.Step();

        Assert.Equal(0, pressed);
        Assert.Equal(-1, NoticeTip.LastClickIndex);
    }

    [Fact]
    public void RemovedAnswerer_LeavesDialogsForThePlayer()
    {
        var answerer = PromptAnswerer.Install();
        _shell.Host.Step();
        // Takes effect at once, so the answerer is gone before the prompt below is shown.
        QuarnObject.DestroyImmediate(answerer.GameObject);

        _tip.ShowOneButtonTip("标题", "内容", "确定", null);
        for (var i = 0; i < 5; i++)
            _shell.Host.Step();

        Assert.True(_tip.IsShowing);
        Assert.Equal(-1, NoticeTip.LastClickIndex);
        Assert.False(_shell.Log.Has("lqt;AcceptPrompts;"));
    }
}
