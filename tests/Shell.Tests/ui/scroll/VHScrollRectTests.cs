/*
 * Tests a scroll view nested in another one, which hands a drag to the outer view when the finger
 * first moves across its own axis. Most tests put a vertical list on the first page of the pager
 * and play whole gestures through the engine's input feed, as mouse or as touch. The owner is
 * chosen when the drag begins and kept until release, so the first move of a gesture decides which
 * content travels. The ownership table skips the input feed and calls the begin handler directly.
 */
using System.Numerics;
using App.UI;
using Quarn.UI.Events;
using Quarn.UI.Widgets;
using Quarn.UserInput;
using Shell.Testing;

namespace Shell.Tests.UI;

public sealed class VHScrollRectTests : IDisposable
{
    private readonly PagerScene _scene = new();

    public void Dispose() => _scene.Dispose();

    // The press, then each frame's pointer position; touch or mouse.
    private void Gesture(bool touch, Vector2 press, Vector2[] moves, Action? eachFrame = null)
    {
        var feed = _scene.Shell.Host.Engine.InputFeed;
        if (touch)
            feed.Touch(0, press, TouchPhase.Began);
        else
            feed.PointerButton(0, true, press);
        // The press gets a frame of its own, and so does each move below, so the event system sees
        // them as separate steps and the first move alone sets the drag direction.
        _scene.Frame();
        foreach (var move in moves)
        {
            if (touch)
                feed.Touch(0, move, TouchPhase.Moved);
            else
                feed.PointerMove(move);
            _scene.Frame();
            eachFrame?.Invoke();
        }
        // A touch ends at an explicit position, so the last move is repeated and the list of moves
        // must not be empty; the mouse button is released wherever the pointer is.
        if (touch)
            feed.Touch(0, moves[^1], TouchPhase.Ended);
        else
            feed.PointerButton(0, false);
        _scene.Frame();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MostlyHorizontalSwipe_MovesThePager_TheListStaysEvenWhenTheFingerTurns(bool touch)
    {
        var heard = new List<int>();
        _scene.Pages(3);
        var pager = _scene.Pager(heard: heard);
        var (list, items) = _scene.NestedList(0);
        _scene.Frame();
        var listMoves = new List<float>();

        // 20 across and 3 down crosses the drag threshold; then 380 more across and 400 up.
        Gesture(touch, new Vector2(600, 600), [new(580, 597), new(400, 600), new(200, 600), new(200, 800), new(200, 1000)],
            () => listMoves.Add(items.AnchoredPosition.Y));

        Assert.False(list.isSelf);
        // Checked after every move, since a list that followed the finger and then sprang back
        // would pass a check made only at the end.
        Assert.All(listMoves, y => Assert.Equal(0f, y));
        Assert.False(list.IsDragging);
        // The finger travels 400 of the 1200 hidden units, about 0.33, which is nearer to page 1
        // at 0.5 than to page 0.
        Assert.Equal([1], heard);
        _scene.Settle(pager);
        Assert.Equal(-600f, _scene.Content.AnchoredPosition.X, 2);
        Assert.Equal(0f, items.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MostlyVerticalSwipe_ScrollsTheList_NotThePager(bool touch)
    {
        var heard = new List<int>();
        _scene.Pages(3);
        var pager = _scene.Pager(heard: heard);
        var (list, items) = _scene.NestedList(0);
        // Without inertia the list stops where the finger leaves it, so the offset can be compared
        // exactly.
        list.Inertia = false;
        _scene.Frame();

        Gesture(touch, new Vector2(375, 500), [new(379, 520), new(379, 700), new(300, 800)]);

        Assert.True(list.isSelf);
        // The full travel from the press counts, 800 - 500 = 300, including the 20 units that
        // started the drag.
        Assert.Equal(300f, items.AnchoredPosition.Y, 1);
        Assert.Equal(0f, _scene.Content.AnchoredPosition.X);
        Assert.Empty(heard);
        Assert.True(pager.stopMove);
    }

    // The first movement decides; equal movement goes to the outer view, and with no outer view the drag is always the view's own.
    [Theory]
    [InlineData(true, 3, 20, true, true)]
    [InlineData(true, 20, 3, true, false)]
    [InlineData(true, 12, -12, true, false)]
    [InlineData(false, -20, 3, true, true)]
    [InlineData(false, 3, 20, true, false)]
    [InlineData(false, 12, 12, true, false)]
    [InlineData(true, 20, 3, false, true)]
    public void BeginDrag_DecidesTheOwner(bool vertical, float dx, float dy, bool nested, bool expectedSelf)
    {
        var outerObject = UIScene.Child(_scene.Ui.Canvas.GameObject, "Outer", typeof(ScrollRect));
        var outer = outerObject.GetComponent<ScrollRect>()!;
        var innerObject = UIScene.Child(outerObject, "Inner");
        var inner = VHScrollRect.GetScroll(innerObject.Transform)!;
        inner.Content = UIScene.Rect(UIScene.Child(innerObject, "Content"));
        outer.Content = UIScene.Rect(UIScene.Child(outerObject, "OuterContent"));
        inner.Vertical = vertical;
        inner.Horizontal = !vertical;
        inner.InitScroll(nested ? outer : null);

        // Only the magnitudes along the two axes are compared. For a vertical view (3, 20) is its
        // own drag and (20, 3) goes to the outer view; (12, -12) is a tie despite the sign, so it
        // goes outward too.
        inner.OnBeginDrag(new PointerEventData(null) { Delta = new Vector2(dx, dy), Button = InputButton.Left });

        Assert.Equal(vertical, inner.isVertical);
        Assert.Equal(expectedSelf, inner.isSelf);
        Assert.Equal(expectedSelf, inner.IsDragging);
        Assert.Equal(!expectedSelf, outer.IsDragging);
    }

    [Fact]
    public void GetScroll_FindsOrAddsTheOneOnTheObject_NoneForNone()
    {
        var holder = UIScene.Child(_scene.Ui.Canvas.GameObject, "Holder");

        var first = VHScrollRect.GetScroll(holder.Transform);

        Assert.NotNull(first);
        Assert.Same(first, VHScrollRect.GetScroll(holder.Transform));
        // The added component is itself a ScrollRect, so code that looks for the base type finds
        // the same object.
        Assert.Same(first, holder.GetComponent<ScrollRect>());
        Assert.Null(VHScrollRect.GetScroll(null));
    }

    [Fact]
    public void OuterViewDestroyed_TheListTakesTheDragItself()
    {
        _scene.Pages(2);
        var (list, items) = _scene.NestedList(0);
        list.Inertia = false;
        var other = UIScene.Child(_scene.Ui.Canvas.GameObject, "Gone", typeof(ScrollRect));
        // Replaces the pager as outer view with one that is then destroyed; the frame lets the
        // destruction take effect before the gesture.
        list.InitScroll(other.GetComponent<ScrollRect>());
        Quarn.QuarnObject.Destroy(other);
        _scene.Frame();

        Gesture(false, new Vector2(600, 600), [new(580, 597), new(400, 700)]);

        // The first move, 20 across and 3 down, would hand the drag to a living outer view.
        Assert.True(list.isSelf);
        Assert.Equal(100f, items.AnchoredPosition.Y, 1);
    }
}
