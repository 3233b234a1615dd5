/*
 * Dispatches UI events to the components of a game object that implement a given handler
 * interface. The static delegates each bind one interface to its callback, and callers pass one to
 * Execute or ExecuteHierarchy together with the event data. Execute collects the enabled handlers
 * of one object and calls them in turn, while ExecuteHierarchy repeats that for each parent until
 * an object has a handler. GetEventHandler makes the same upward search through CanHandleEvent but
 * calls nothing.
 */
using Quarn.Logging;

namespace Quarn.UI.Events;

/// <summary>Calls event handlers: on one object, or on the first object up the hierarchy that has one.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Has no initializer because one would run on a single thread only; CanHandleEvent creates the
    /// list on first use in each thread.
    /// </summary>
    [ThreadStatic]
    private static List<IEventSystemHandler>? t_handlers;

    /// <summary>
    /// The pointer delegates downcast the data, so passing a plain BaseEventData raises an
    /// InvalidCastException, which Execute catches and logs.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDragHandler = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelectedHandler = (h, d) => h.OnUpdateSelected(d);
    public static readonly Action<ISelectHandler, BaseEventData> SelectHandler = (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, BaseEventData> DeselectHandler = (h, d) => h.OnDeselect(d);
    /// <summary>
    /// Needs AxisEventData, unlike the selection, submit and cancel delegates, which take the base
    /// type as it is.
    /// </summary>
    public static readonly Action<IMoveHandler, BaseEventData> MoveHandler = (h, d) => h.OnMove((AxisEventData)d);
    public static readonly Action<ISubmitHandler, BaseEventData> SubmitHandler = (h, d) => h.OnSubmit(d);
    public static readonly Action<ICancelHandler, BaseEventData> CancelHandler = (h, d) => h.OnCancel(d);

    /// <summary>Calls every enabled handler of <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(functor);
        if (target == null || target.IsDestroyed)
            return false;
        // A new list for each call, because a handler may raise further events and re-enter this
        // method while the loop is still running.
        var handlers = new List<T>();
        // Enabled state is checked here only, so a handler disabled by an earlier one in the same
        // call still runs.
        Collect(target, handlers);
        foreach (var handler in handlers)
        {
            try
            {
                functor(handler, data);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        // Counts handlers found, not handlers that succeeded: one that throws still makes this
        // true and so ends the climb in ExecuteHierarchy.
        return handlers.Count > 0;
    }

    /// <summary>Calls the handlers of the first object from <paramref name="root"/> upwards that has one; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData data, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        // A null root leaves t null, so the loop is skipped and the result is null.
        for (Transform? t = root?.Transform; t != null; t = t.Parent)
        {
            if (Execute(t.GameObject, data, functor))
                return t.GameObject;
        }
        return null;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an enabled handler of <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (Transform? t = root?.Transform; t != null; t = t.Parent)
        {
            if (CanHandleEvent<T>(t.GameObject))
                return t.GameObject;
        }
        return null;
    }

    /// <summary>
    /// Tests for an enabled handler without calling it. A null object throws here, whereas Execute
    /// returns false for one.
    /// </summary>
    public static bool CanHandleEvent<T>(GameObject gameObject) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        var handlers = t_handlers ??= new List<IEventSystemHandler>();
        handlers.Clear();
        gameObject.GetComponents(handlers);
        bool found = false;
        foreach (var h in handlers)
        {
            if (h is T && IsEnabled(h))
            {
                found = true;
                break;
            }
        }
        // Emptied again so that the static list doesn't keep components alive between calls.
        handlers.Clear();
        return found;
    }

    private static void Collect<T>(GameObject target, List<T> results) where T : class
    {
        var all = new List<T>();
        target.GetComponents(all);
        foreach (var h in all)
        {
            if (IsEnabled(h))
                results.Add(h);
        }
    }

    /// <summary>
    /// Only a Behaviour can be switched off; a handler of another kind counts as enabled.
    /// </summary>
    private static bool IsEnabled(object handler) => handler is not Behaviour b || b.IsActiveAndEnabled;
}
