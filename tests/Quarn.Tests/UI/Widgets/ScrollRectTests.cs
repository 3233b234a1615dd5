/*
 * Tests ScrollRect through fed pointer input and through its properties. Vertical builds the
 * common scene, and the tests then drag, scroll the wheel or set a position, run frames and read
 * the content's anchored Y. The content is 1000 tall in a 400 tall view, so Y runs from 0 at the
 * top to 600 at the bottom, while the normalized position runs the other way, from 1 to 0. Further
 * tests cover nested views and a linked scrollbar.
 */
using System.Numerics;
using Quarn.UI;
using Quarn.UI.Events;
using Quarn.UI.Masking;
using Quarn.UI.Widgets;

namespace Quarn.Tests.UI.Widgets;

[Collection("UI")]
public class ScrollRectTests : UIFixture
{
    /// <summary>A scroll view that hands every drag to another view, as nested views do.</summary>
    public sealed class Forwarding : ScrollRect
    {
        /// <summary>
        /// Must be set before the first drag, since the hooks use it without a null check.
        /// </summary>
        public ScrollRect? Outer { get; set; }

        /// <summary>
        /// None of the three hooks calls its base, so a drag on this view leaves its own content
        /// where it is.
        /// </summary>
        public override void OnBeginDrag(PointerEventData eventData) => Outer!.OnBeginDrag(eventData);

        public override void OnDrag(PointerEventData eventData) => Outer!.OnDrag(eventData);

        public override void OnEndDrag(PointerEventData eventData) => Outer!.OnEndDrag(eventData);
    }

    // A 300 × 400 view centred on the screen over a 300 × 1000 content pinned to the top.
    private (ScrollRect Scroll, RectTransform Content) Vertical(Type? scrollType = null)
    {
        // The view covers x 225 to 525 and y 467 to 867 on the screen, and the pointer positions
        // in the tests rely on that.
        var view = Child("View", typeof(Image), typeof(Mask), scrollType ?? typeof(ScrollRect));
        Place(view, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(300, 400));
        // The anchors span the view's width, so a width of 0 here means as wide as the view. The
        // pivot at the top edge makes Y 0 the top position.
        var content = Place(Child(view, "Content", typeof(Image)), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1000), Vector2.Zero, new Vector2(0.5f, 1));
        var scroll = (ScrollRect)view.GetComponent(scrollType ?? typeof(ScrollRect))!;
        scroll.Content = content;
        scroll.Horizontal = false;
        Frame();
        return (scroll, content);
    }

    [Fact]
    public void Drag_Up_MovesContentWithThePointer()
    {
        var (scroll, content) = Vertical();
        // Without inertia the content stays where the pointer leaves it, so the distance can be
        // checked exactly: 300 up, which is half of the 600 range.
        scroll.Inertia = false;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        Drag(new Vector2(375, 600), new Vector2(375, 900), steps: 6);

        Assert.Equal(300f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f - 300f / 600f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Drag_Release_InertiaCarriesOnAndSlowsDown()
    {
        var (scroll, content) = Vertical();
        // Moves the content about 200 of its 600 range, which leaves room for it to glide on after
        // the release.
        Drag(new Vector2(375, 500), new Vector2(375, 700), steps: 4);
        float released = content.AnchoredPosition.Y;

        Frame(5);
        float after = content.AnchoredPosition.Y;
        Assert.True(after > released, "the content kept moving after release");
        Frame(300);
        // The velocity must end at exactly zero, not just become small.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    [Fact]
    public void Drag_PastTheTop_IsElasticAndSpringsBack()
    {
        var (scroll, content) = Vertical();
        // Pulls down 300 from the top, where there is nothing left to scroll. The button stays
        // pressed so the overshoot can be read before the content springs back.
        Drag(new Vector2(375, 800), new Vector2(375, 500), steps: 6, release: false);
        float pulled = content.AnchoredPosition.Y;
        // The content gives way, but by less than the pointer's 300.
        Assert.InRange(pulled, -299f, -1f);

        Host.Engine.InputFeed.PointerButton(0, false);
        Frame(120);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Clamped_DragPastTheEnd_StopsAtTheBound()
    {
        var (scroll, content) = Vertical();
        scroll.MovementType = MovementType.Clamped;
        // The 800 of pointer travel exceeds the 600 range and ends above the view's top edge, yet
        // the drag still counts and stops at 600.
        Drag(new Vector2(375, 500), new Vector2(375, 1300), steps: 10);
        Frame(60);

        Assert.Equal(600f, content.AnchoredPosition.Y, 1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Scroll_Wheel_MovesContentAndRaisesValueChanged()
    {
        var (scroll, content) = Vertical();
        scroll.MovementType = MovementType.Clamped;
        var seen = new List<Vector2>();
        scroll.OnValueChanged.AddListener(seen.Add);
        // The wheel acts on what lies under the pointer, so it is first moved to the view's
        // centre.
        Host.Engine.InputFeed.PointerMove(new Vector2(375, 667));
        Frame();

        Host.Engine.InputFeed.Scroll(new Vector2(0, -2));
        Frame();

        // Two wheel steps down move the content 40, so one step is worth 20.
        Assert.Equal(40f, content.AnchoredPosition.Y, 1);
        Assert.NotEmpty(seen);
    }

    [Theory]
    [InlineData(0f, 600f)]
    [InlineData(0.5f, 300f)]
    [InlineData(1f, 0f)]
    public void VerticalNormalizedPosition_Set_PlacesContent(float normalized, float expectedY)
    {
        var (scroll, content) = Vertical();
        // Y is (1 - normalized) * 600, so 0.5 gives 300 and 0 gives the bottom, 600.
        scroll.VerticalNormalizedPosition = normalized;

        Assert.Equal(expectedY, content.AnchoredPosition.Y, 1);
        Assert.Equal(normalized, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void DragHooks_Overridden_CanHandTheDragToAnotherView()
    {
        var (outer, outerContent) = Vertical();
        outer.Inertia = false;
        outer.GameObject.Name = "Outer";
        var innerView = Child(outer.GameObject, "Inner", typeof(Image), typeof(Forwarding));
        // The inner view covers x 275 to 475 and y 567 to 767, so the whole drag below runs over
        // it and not over bare parts of the outer view.
        Place(innerView, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        var inner = innerView.GetComponent<Forwarding>()!;
        var innerContent = Place(Child(innerView, "InnerContent", typeof(Image)), new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 600), Vector2.Zero, new Vector2(0.5f, 1));
        inner.Content = innerContent;
        inner.Outer = outer;
        Frame();

        Drag(new Vector2(375, 600), new Vector2(375, 750), steps: 5);

        // The inner content is 600 tall in a 200 tall view and could have scrolled, so staying at
        // 0 shows that the drag was handed on.
        Assert.Equal(0f, innerContent.AnchoredPosition.Y, 1);
        Assert.Equal(150f, outerContent.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void VerticalScrollbar_FollowsContentAndDrivesItBack()
    {
        var (scroll, content) = Vertical();
        var barObject = Child("Bar", typeof(Image), typeof(Scrollbar));
        Place(barObject, new Vector2(0, 0), new Vector2(0, 0), new Vector2(20, 400), new Vector2(600, 467), Vector2.Zero);
        var handle = Child(barObject, "Handle", typeof(Image));
        Place(handle, Vector2.Zero, Vector2.One, Vector2.Zero);
        var bar = barObject.GetComponent<Scrollbar>()!;
        bar.HandleRect = Rect(handle);
        // Puts value 1 at the top, in line with the view's normalized position.
        bar.Direction = SliderDirection.BottomToTop;
        scroll.VerticalScrollbar = bar;
        Frame(2);
        // The handle's size is the visible share of the content, 400 / 1000.
        Assert.Equal(0.4f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);

        scroll.VerticalNormalizedPosition = 0.5f;
        Frame();
        Assert.Equal(0.5f, bar.Value, 3);

        // No frame runs before the check: setting the bar's value moves the content at once.
        bar.Value = 0;
        Assert.Equal(600f, content.AnchoredPosition.Y, 1);
    }
}
