/*
 * Lets callers react to the UI events of an object without writing a component of their own. A
 * caller gets the object's listener through GetListener and fills the slots it needs; after that,
 * a call to a handler method goes straight to the slot of the same name. The slots are the only
 * state, and callbacks run synchronously inside the handler call, with nothing queued or filtered.
 */
using Quarn;
using Quarn.UI.Events;

namespace EventTriggerSystem;

/// <summary>
/// Hands every UI event of its object to the script callbacks in the matching slot, with the object
/// and the event data. A slot is a delegate chain: scripts assign a function, C# may also add and
/// remove; an empty slot ignores its event.
/// </summary>
public class EventTriggerListener : Behaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    IUpdateSelectedHandler, ISelectHandler, IDeselectHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>
    /// Plain assignment replaces the whole chain, other callers' functions included: after += A and
    /// += B, = C leaves only C. Removing the last function makes the slot null again.
    /// </summary>
    public PointerEventDelegate? onPointerEnter;
    public PointerEventDelegate? onPointerExit;
    public PointerEventDelegate? onPointerDown;
    public PointerEventDelegate? onPointerUp;
    public PointerEventDelegate? onPointerClick;
    public PointerEventDelegate? onInitializePotentialDrag;
    public PointerEventDelegate? onBeginDrag;
    public PointerEventDelegate? onDrag;
    public PointerEventDelegate? onEndDrag;
    public PointerEventDelegate? onDrop;
    public PointerEventDelegate? onScroll;
    public BaseEventDelegate? onUpdateSelected;
    public BaseEventDelegate? onSelect;
    public BaseEventDelegate? onDeselect;
    /// <summary>
    /// The one slot with axis data, so its functions need a different signature from the slots
    /// around it.
    /// </summary>
    public AxisEventDelegate? onMove;
    public BaseEventDelegate? onSubmit;
    public BaseEventDelegate? onCancel;

    /// <summary>The listener on <paramref name="go"/>, added first when it has none.</summary>
    public static EventTriggerListener GetListener(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        // Callers asking for the same object share one listener and therefore its slots.
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    /// <summary>
    /// Functions run in the order they were added, and an exception in one keeps the later ones
    /// from running. Delegates are immutable, so a function that changes this slot while it runs
    /// affects only the next event.
    /// </summary>
    public void OnPointerEnter(PointerEventData eventData) => onPointerEnter?.Invoke(GameObject, eventData);

    public void OnPointerExit(PointerEventData eventData) => onPointerExit?.Invoke(GameObject, eventData);

    public void OnPointerDown(PointerEventData eventData) => onPointerDown?.Invoke(GameObject, eventData);

    public void OnPointerUp(PointerEventData eventData) => onPointerUp?.Invoke(GameObject, eventData);

    public void OnPointerClick(PointerEventData eventData) => onPointerClick?.Invoke(GameObject, eventData);

    public void OnInitializePotentialDrag(PointerEventData eventData) => onInitializePotentialDrag?.Invoke(GameObject, eventData);

    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(GameObject, eventData);

    /// <summary>
    /// The slot is read afresh on each call, so it can be filled or cleared in the middle of a
    /// drag.
    /// </summary>
    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(GameObject, eventData);

    public void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(GameObject, eventData);

    public void OnDrop(PointerEventData eventData) => onDrop?.Invoke(GameObject, eventData);

    public void OnScroll(PointerEventData eventData) => onScroll?.Invoke(GameObject, eventData);

    public void OnUpdateSelected(BaseEventData eventData) => onUpdateSelected?.Invoke(GameObject, eventData);

    public void OnSelect(BaseEventData eventData) => onSelect?.Invoke(GameObject, eventData);

    public void OnDeselect(BaseEventData eventData) => onDeselect?.Invoke(GameObject, eventData);

    public void OnMove(AxisEventData eventData) => onMove?.Invoke(GameObject, eventData);

    public void OnSubmit(BaseEventData eventData) => onSubmit?.Invoke(GameObject, eventData);

    /// <summary>
    /// GameObject is the listener's own object, which lets one function serve several listeners and
    /// tell them apart.
    /// </summary>
    public void OnCancel(BaseEventData eventData) => onCancel?.Invoke(GameObject, eventData);
}
