using Quarn;
using Quarn.Templates;
using Quarn.UI.Events;
using Quarn.UI.Widgets;
using Quarn.UserInput;

namespace App.UI;

/// <summary>
/// A scroll view inside another that scrolls the other way. At the start of each drag it decides
/// from the finger's movement whether the drag is its own or the outer view's, and the whole
/// drag then goes to that one.
/// </summary>
public class VHScrollRect : ScrollRect
{
    /// <summary>The outer view that takes the drags this one does not.</summary>
    public ScrollRect? parentScroll;

    public bool isVertical;

    /// <summary>The current drag belongs to this view.</summary>
    [TemplateIgnore]
    public bool isSelf;

    /// <summary>The <see cref="VHScrollRect"/> on <paramref name="oTran"/>'s object, added when missing; none for none.</summary>
    public static VHScrollRect? GetScroll(Transform? oTran)
    {
        if (!QuarnObject.IsAlive(oTran))
            return null;
        return oTran.GameObject.GetOrAddComponent<VHScrollRect>();
    }

    /// <summary>Sets the outer view and takes this view's direction from its vertical setting.</summary>
    public void InitScroll(ScrollRect? oParent)
    {
        parentScroll = oParent;
        isVertical = Vertical;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // A phone reports the finger; the desktop has no touches, only the pointer.
        var delta = Input.TouchCount > 0 ? Input.GetTouch(0).DeltaPosition : eventData.Delta;
        float dx = MathF.Abs(delta.X), dy = MathF.Abs(delta.Y);
        isSelf = !QuarnObject.IsAlive(parentScroll) || (isVertical ? dx < dy : dx > dy);
        if (isSelf)
            base.OnBeginDrag(eventData);
        else
            ExecuteEvents.Execute(parentScroll!.GameObject, eventData, ExecuteEvents.BeginDragHandler);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (isSelf || !QuarnObject.IsAlive(parentScroll))
            base.OnDrag(eventData);
        else
            ExecuteEvents.Execute(parentScroll.GameObject, eventData, ExecuteEvents.DragHandler);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (isSelf || !QuarnObject.IsAlive(parentScroll))
            base.OnEndDrag(eventData);
        else
            ExecuteEvents.Execute(parentScroll.GameObject, eventData, ExecuteEvents.EndDragHandler);
    }
}
