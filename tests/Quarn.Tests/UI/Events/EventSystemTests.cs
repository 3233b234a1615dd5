/*
 * Feeds pointer and touch input through the UI and checks which objects receive which events, and
 * in what order. Most tests use Stack, which lays a probe that accepts only its right half over a
 * button of the same size, so the X coordinate decides who is hit. Input takes effect when a frame
 * runs. The screen centre is (375, 667), and the points used are offsets from it or coordinates
 * near a corner.
 */
using System.Numerics;
using Quarn.UI;
using Quarn.UI.Events;
using Quarn.UI.Masking;
using Quarn.UI.Widgets;
using Quarn.UserInput;

namespace Quarn.Tests.UI.Events;

[Collection("UI")]
public class EventSystemTests : UIFixture
{
    /// <summary>A graphic whose hit hook refuses the left half of its rectangle.</summary>
    public sealed class RightHalfOnly : Image
    {
        /// <summary>
        /// Converts the point to the rectangle's own space, where X is measured from the pivot;
        /// with a centred pivot, zero and above is the right half.
        /// </summary>
        public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
        {
            RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local);
            return local.X >= 0;
        }
    }

    /// <summary>Records every event it receives.</summary>
    public sealed class Probe : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
        IScrollHandler, ISelectHandler, IDeselectHandler
    {
        /// <summary>
        /// Events in order of arrival, so a test can compare the whole sequence.
        /// </summary>
        public List<string> Events { get; } = [];

        public void OnPointerEnter(PointerEventData eventData) => Events.Add("enter");
        public void OnPointerExit(PointerEventData eventData) => Events.Add("exit");
        public void OnPointerDown(PointerEventData eventData) => Events.Add("down");
        public void OnPointerUp(PointerEventData eventData) => Events.Add("up");
        public void OnPointerClick(PointerEventData eventData) => Events.Add("click");
        public void OnInitializePotentialDrag(PointerEventData eventData) => Events.Add("init");
        public void OnBeginDrag(PointerEventData eventData) => Events.Add("begin");
        public void OnDrag(PointerEventData eventData) => Events.Add("drag");
        public void OnEndDrag(PointerEventData eventData) => Events.Add("end");
        public void OnDrop(PointerEventData eventData) => Events.Add("drop");
        public void OnScroll(PointerEventData eventData) => Events.Add("scroll");
        public void OnSelect(BaseEventData eventData) => Events.Add("select");
        public void OnDeselect(BaseEventData eventData) => Events.Add("deselect");
    }

    /// <summary>
    /// Both squares cover X from 275 to 475. Above is the later sibling and so lies in front; the
    /// frame lays them out before any input arrives.
    /// </summary>
    private (Button Below, Probe Above) Stack()
    {
        var below = Child("Below", typeof(Image), typeof(Button));
        Place(below, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        var above = Child("Above", typeof(RightHalfOnly), typeof(Probe));
        Place(above, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        Frame();
        return (below.GetComponent<Button>()!, above.GetComponent<Probe>()!);
    }

    [Fact]
    public void Click_HitHookRefusesPoint_LandsOnGraphicBeneath()
    {
        var (below, above) = Stack();
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);

        // 325 is in the half that Above refuses, so the click has to go on to the button; 425 is
        // in the half it accepts and must stop there.
        Click(new Vector2(375 - 50, 667));
        Assert.Equal(1, clicks);
        Assert.DoesNotContain("click", above.Events);

        Click(new Vector2(375 + 50, 667));
        Assert.Equal(1, clicks);
        Assert.Contains("click", above.Events);
    }

    [Fact]
    public void RaycastAll_OrdersFrontToBackAndSkipsNonTargets()
    {
        var (below, above) = Stack();
        var overlay = Child("Overlay", typeof(Image));
        Place(overlay, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(400, 400));
        // The overlay is the frontmost graphic at this point, so only the flag can keep it out of
        // the results.
        overlay.GetComponent<Image>()!.RaycastTarget = false;
        Frame();
        var results = new List<RaycastResult>();

        EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(425, 667) }, results);

        Assert.Equal(["Above", "Below"], results.Select(r => r.GameObject!.Name));
    }

    [Fact]
    public void PointerSequence_PressDragReleaseOnSameHandler_EventsInOrder()
    {
        var (_, probe) = Stack();
        var feed = Host.Engine.InputFeed;
        feed.PointerMove(new Vector2(425, 667));
        // Hovering gets a frame of its own, so enter is recorded before the press.
        Frame();
        Drag(new Vector2(425, 667), new Vector2(440, 700), steps: 3);
        // Leaving after the release puts exit at the end.
        feed.PointerMove(new Vector2(10, 10));
        Frame();

        // Releasing over the handler that was pressed still gives a click, even after a drag, and
        // the click comes before end.
        Assert.Equal(["enter", "down", "init", "begin", "drag", "drag", "drag", "up", "click", "end", "exit"], probe.Events);
    }

    [Fact]
    public void Press_SmallMove_StaysBelowThresholdAndClicks()
    {
        var (_, probe) = Stack();
        // The pointer moves 4 across and 2 up, about 4.5 pixels, which is too little to begin a
        // drag.
        Drag(new Vector2(425, 667), new Vector2(429, 669), steps: 2);

        Assert.Contains("click", probe.Events);
        Assert.DoesNotContain("begin", probe.Events);
    }

    [Fact]
    public void Touch_FeedsTheSamePointerEvents()
    {
        var (below, _) = Stack();
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        var feed = Host.Engine.InputFeed;

        // Began and Ended each get a frame, and the finger is at 325, where the button takes the
        // hit.
        feed.Touch(3, new Vector2(325, 667), TouchPhase.Began);
        Frame();
        feed.Touch(3, new Vector2(325, 667), TouchPhase.Ended);
        Frame();

        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(false)] // the finger lands and lifts between two frames
    [InlineData(true)] // it lands and moves a little before the frame, lifts later
    public void Touch_SeveralPhasesInOneFrame_BeganIsNotLost(bool movedFirst)
    {
        var (below, _) = Stack();
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        var feed = Host.Engine.InputFeed;

        feed.Touch(5, new Vector2(325, 667), TouchPhase.Began);
        if (movedFirst)
        {
            // The move arrives before Began has been seen by a frame, so the frame must still
            // report Began; otherwise no press would start.
            feed.Touch(5, new Vector2(326, 667), TouchPhase.Moved);
            Frame();
            Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        }
        feed.Touch(5, new Vector2(326, 667), TouchPhase.Ended);
        // When both phases were queued before the first frame, Began and Ended need a frame each,
        // and the touch must be gone by the last one. Hence three.
        Frame();
        Frame();
        Frame();

        Assert.Equal(1, clicks);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void CanvasGroup_NotBlockingRaycasts_LetsClicksThroughAndDisablesButtons()
    {
        var (below, above) = Stack();
        // At 425 Above would normally take the click, so its absence there comes from the group.
        var group = above.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        Frame();
        Click(new Vector2(425, 667));
        Assert.DoesNotContain("click", above.Events);

        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        // The button is still under the pointer, but a group that is not interactable must keep
        // OnClick from firing.
        below.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        Click(new Vector2(425, 667));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Click_OnSelectable_SelectsItAndDeselectsOnEmptyClick()
    {
        var (below, _) = Stack();
        Click(new Vector2(325, 667));
        Assert.Equal(below.GameObject, EventSystem.Current!.CurrentSelectedGameObject);

        // This point lies outside both squares, so the click hits nothing and clears the
        // selection.
        Click(new Vector2(10, 10));
        Assert.Null(EventSystem.Current!.CurrentSelectedGameObject);
    }

    [Fact]
    public void Mask_PointOutsideMask_DoesNotHitChild()
    {
        var mask = Child("Mask", typeof(Image), typeof(Mask));
        Place(mask, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        var child = Child(mask, "Inside", typeof(Image), typeof(Probe));
        // The child spans X from 175 to 575 but its mask only 325 to 425. So 525 is on the child
        // yet masked away, while 395 is on both.
        Place(child, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(400, 100));
        Frame();

        Click(new Vector2(375 + 150, 667));
        Assert.DoesNotContain("click", child.GetComponent<Probe>()!.Events);
        Click(new Vector2(375 + 20, 667));
        Assert.Contains("click", child.GetComponent<Probe>()!.Events);
    }

    [Fact]
    public void PolygonCollider2D_OverlapPoint_UsesWorldSpaceAndEdges()
    {
        var go = Child("Poly", typeof(PolygonCollider2D));
        Place(go, new Vector2(0, 0), new Vector2(0, 0), new Vector2(10, 10), new Vector2(100, 100));
        var poly = go.GetComponent<PolygonCollider2D>()!;
        // The points are relative to the object at (100, 100), so the world triangle has corners
        // (100, 100), (150, 100) and (100, 150).
        poly.Points = [new(0, 0), new(50, 0), new(0, 50)];
        // Brings the layout up to date without running a whole frame.
        Ui.UpdateCanvases();

        Assert.True(poly.OverlapPoint(new Vector2(110, 110)));
        // Lies exactly on the slanted edge, since 25 + 25 = 50, and counts as inside. The next
        // point adds up to 60 and is out.
        Assert.True(poly.OverlapPoint(new Vector2(125, 125)));
        Assert.False(poly.OverlapPoint(new Vector2(130, 130)));
        Assert.False(poly.OverlapPoint(new Vector2(90, 110)));
    }

    [Fact]
    public void Drag_ReleasedOverAnotherObject_DropsThere()
    {
        var source = Child("Source", typeof(Image), typeof(Probe));
        // Zero anchors and pivot put the source at X from 0 to 100 and the target at 300 to 400,
        // so the drag starts in one and ends in the other.
        Place(source, new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, 100), Vector2.Zero, Vector2.Zero);
        var target = Child("Target", typeof(Image), typeof(Probe));
        Place(target, new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, 100), new Vector2(300, 0), Vector2.Zero);
        Frame();

        Drag(new Vector2(50, 50), new Vector2(350, 50), steps: 3);

        var src = source.GetComponent<Probe>()!.Events;
        var dst = target.GetComponent<Probe>()!.Events;
        // The pointer leaves the source before the drag begins, yet the source keeps getting drag,
        // up and end because the press started there. It gets no click, since the release is over
        // another object.
        Assert.Equal(["enter", "down", "init", "exit", "begin", "drag", "drag", "drag", "up", "end"], src);
        // The target sees only the pointer entering and the drop.
        Assert.Equal(["enter", "drop"], dst);
    }
}
