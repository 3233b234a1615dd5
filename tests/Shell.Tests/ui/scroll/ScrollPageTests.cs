/*
 * Tests the pager that snaps a horizontal scroll view to whole pages, on a scene of 600-unit pages
 * stepped frame by frame. Tests add pages, initialise the pager, and run a frame before they drag
 * or jump. A release or a jump picks the target page and raises the change event at once, while
 * the content reaches the page only over the following frames, so positions are read after the
 * glide has settled. Page positions are normalised from 0 to 1, and content offsets are negative
 * canvas units.
 */
using System.Numerics;
using App.UI;
using Quarn;
using Shell.Testing;

namespace Shell.Tests.UI;

public sealed class ScrollPageTests : IDisposable
{
    private readonly PagerScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Three or more pages are spread evenly: page i of n sits at i / (n - 1), so four pages give
    /// 0, 1/3, 2/3 and 1. Fewer than three all give the two ends, even when there is nothing to
    /// scroll.
    /// </summary>
    public static TheoryData<int, float[]> PagePositions => new()
    {
        { 0, [0, 1] },
        { 1, [0, 1] },
        { 2, [0, 1] },
        { 3, [0, 0.5f, 1] },
        { 4, [0, 1 / 3f, 2 / 3f, 1] },
    };

    [Theory]
    [MemberData(nameof(PagePositions))]
    public void Init_PagesAddedThisFrame_MeasuresTheLaidOutContent(int pages, float[] expected)
    {
        // No frame runs between adding the pages and initialising, so the layout pass at the end
        // of the frame has not happened yet. The positions are right only if Init brings the
        // layout up to date before measuring.
        var pager = _scene.Pages(pages).Pager();

        Assert.Equal(expected.Length, pager.posList.Count);
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], pager.posList[i], 4);
        // No page is current until a drag or a jump selects one.
        Assert.Equal(-1, pager.currentPageIndex);
    }

    [Fact]
    public void GetScrollPage_FindsOrAddsTheOneOnTheObject_NoneForNone()
    {
        var first = ScrollPage.GetScrollPage(_scene.Scroll.Transform);

        Assert.NotNull(first);
        Assert.Same(_scene.Scroll, first.rect);
        Assert.Same(first, ScrollPage.GetScrollPage(_scene.Scroll.Transform));
        Assert.Null(ScrollPage.GetScrollPage(null));
    }

    // Three pages at 0, 0.5 and 1 of 1200 hidden units: the middle between the first two is 300 units.
    [Theory]
    [InlineData(310, 1)]
    [InlineData(300, 0)]
    [InlineData(290, 0)]
    public void SlowDrag_Released_SettlesOnTheNearestPage_TiesToTheLower(float moved, int expected)
    {
        var heard = new List<int>();
        var pager = _scene.Pages(3).Pager(heard: heard);
        _scene.Frame();

        _scene.Ui.Drag(new Vector2(600, 667), new Vector2(600 - moved, 667), steps: 10);

        Assert.False(pager.isDrag);
        Assert.Equal(expected, pager.currentPageIndex);
        // Settling on page 0 is heard too, because the index starts at -1 and so does change.
        Assert.Equal([expected], heard);
        _scene.Settle(pager);
        Assert.Equal(-PagerScene.PageWidth * expected, _scene.Content.AnchoredPosition.X, 2);
    }

    // Five pages at 0, 0.25, 0.5, 0.75 and 1; 2400 hidden units, so 240 units is 0.1.
    [Theory]
    [InlineData(0, 240, 0)]
    [InlineData(2, 240, 1)]
    [InlineData(4, 240, 2)]
    [InlineData(2, -240, 0)]
    public void Flick_Sensitivity_ProjectsTheRelease(float sensitivity, float moved, int expected)
    {
        var pager = _scene.Pages(5).Pager(sensitivity: sensitivity);
        _scene.Frame();
        if (moved < 0)
        {
            // Start on page 1 to flick back towards page 0.
            pager.PageTo(1);
            _scene.Settle(pager);
        }

        // The expected pages follow from adding the travel times the sensitivity to the release
        // point. At sensitivity 2, 0.1 + 0.2 = 0.3 is nearest to page 1; at 4, 0.1 + 0.4 = 0.5 is
        // page 2. Backwards from page 1, 0.15 - 0.2 = -0.05 gives page 0, whereas 0.15 alone would
        // return to page 1.
        _scene.Ui.Drag(new Vector2(500, 667), new Vector2(500 - MathF.Abs(moved) * MathF.Sign(moved), 667), steps: 4);

        Assert.Equal(expected, pager.currentPageIndex);
        Assert.Equal(pager.posList[expected], pager.targethorizontal);
    }

    [Fact]
    public void Flick_Fast_GlideWinsOverInertiaAndTheScrollViewStaysPut()
    {
        var pager = _scene.Pages(3).Pager();
        _scene.Frame();

        // 340 units in two frames: a fling that inertia would carry well past page 1.
        _scene.Ui.Drag(new Vector2(600, 667), new Vector2(260, 667), steps: 2);
        _scene.Settle(pager);
        Assert.Equal(-600f, _scene.Content.AnchoredPosition.X, 2);

        // One more second of frames would reveal any leftover velocity pulling the content off the
        // page.
        _scene.Frame(60);
        Assert.Equal(-600f, _scene.Content.AnchoredPosition.X, 2);
        Assert.Equal(Vector2.Zero, _scene.Scroll.Velocity);
    }

    [Fact]
    public void Drag_PastTheLastPage_SpringsIntoItWithoutOvershoot()
    {
        var pager = _scene.Pages(3).Pager();
        _scene.Frame();
        pager.PageTo(2);
        _scene.Settle(pager);

        _scene.Ui.Drag(new Vector2(600, 667), new Vector2(300, 667), steps: 6);
        Assert.True(_scene.Content.AnchoredPosition.X < -1200f, "pulled past the end");

        var seen = new List<float>();
        // The cap of 120 frames keeps a glide that does not end from hanging the test.
        while (!pager.stopMove && seen.Count < 120)
        {
            _scene.Frame();
            seen.Add(_scene.Content.AnchoredPosition.X);
        }
        _scene.Frame(30);
        // The content comes back from beyond -1200, so a value above it would mean it ran past the
        // last page; 0.01 is allowed for rounding.
        Assert.All(seen, x => Assert.True(x <= -1199.99f, $"overshot to {x}"));
        Assert.Equal(-1200f, _scene.Content.AnchoredPosition.X, 2);
        Assert.Equal(2, pager.currentPageIndex);
    }

    [Fact]
    public void PageTo_GlidesInAQuarterSecondAndEasesOut()
    {
        var heard = new List<int>();
        var pager = _scene.Pages(3).Pager(heard: heard);
        _scene.Frame();

        pager.PageTo(2);
        // The event comes with the call, before any frame has moved the content.
        Assert.Equal([2], heard);
        _scene.Frame(7);
        float halfway = -_scene.Content.AnchoredPosition.X;
        int frames = 7 + _scene.Settle(pager);

        // 15 frames of 1/60 s, give or take one for float sums.
        Assert.InRange(frames, 15, 16);
        // A linear glide would have covered only about 560 of 1200 units after 7 of 15 frames.
        Assert.True(halfway > 900, $"eases out: {halfway} of 1200 after half the time");
        Assert.Equal(1f, _scene.Scroll.HorizontalNormalizedPosition, 4);
        Assert.Equal(-1200f, _scene.Content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void PageTo_TheCurrentPage_GlidesBackWithoutAnEvent()
    {
        var heard = new List<int>();
        var pager = _scene.Pages(3).Pager(heard: heard);
        _scene.Frame();
        pager.PageTo(1);
        _scene.Settle(pager);
        // Moves the view off page 1 behind the pager's back: the current index is still 1, so the
        // jump has a distance to cover but no page change to report.
        _scene.Scroll.HorizontalNormalizedPosition = 0.7f;

        pager.PageTo(1);

        Assert.False(pager.stopMove);
        _scene.Settle(pager);
        Assert.Equal(0.5f, _scene.Scroll.HorizontalNormalizedPosition, 4);
        Assert.Equal([1], heard);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void PageTo_NoSuchPage_WarnsAndChangesNothing(int index)
    {
        var heard = new List<int>();
        var pager = _scene.Pages(3).Pager(heard: heard);
        _scene.Frame();
        // 0.3 lies on none of the three pages, so an unwanted glide would show as a changed
        // position.
        _scene.Scroll.HorizontalNormalizedPosition = 0.3f;

        pager.PageTo(index);
        _scene.Frame(30);

        Assert.Contains(_scene.Shell.Log.Entries, e => e.Text == "页码不存在" && e.Level == Quarn.Logging.LogLevel.Warning);
        Assert.Empty(heard);
        Assert.True(pager.stopMove);
        Assert.Equal(-1, pager.currentPageIndex);
        Assert.Equal(0.3f, _scene.Scroll.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void Pager_WithoutScrollView_DoesNotFail()
    {
        var lone = UIScene.Child(_scene.Ui.Canvas.GameObject, "Lone");
        var pager = ScrollPage.GetScrollPage(lone.Transform)!;

        pager.Init(4, 0);
        // Without a scroll view the positions are still the default 0 and 1, which makes page 1 a
        // valid target here.
        pager.PageTo(1);
        pager.OnBeginDrag(new Quarn.UI.Events.PointerEventData(null));
        pager.OnEndDrag(new Quarn.UI.Events.PointerEventData(null));
        _scene.Frame(3);

        Assert.Equal([0f, 1f], pager.posList);
        Assert.Equal(1, pager.currentPageIndex);
        Assert.False(pager.isDrag);
        Assert.True(QuarnObject.IsAlive(pager));
    }
}
