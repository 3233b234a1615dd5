/*
 * Turns mouse and touch state into pointer events on UI objects. ProcessMouse and ProcessTouches
 * fill the PointerEventData of a pointer, hit-test it with Raycast, and pass it through
 * ProcessPress, HandlePointerExitAndEnter and ProcessDrag. Press, drag and hover state stays in
 * that data between calls, so each step builds on what earlier ones stored. A press must be
 * processed before the drag step, because it chooses PointerDrag.
 */
using System.Numerics;
using Quarn.UserInput;

namespace Quarn.UI.Events;

public partial class EventSystem
{
    private void ProcessMouse()
    {
        var position = Input.MousePosition;
        bool pressed = Input.GetMouseButtonDown(0), released = Input.GetMouseButtonUp(0);
        var scroll = Input.MouseScrollDelta;
        var data = Pointer(MousePointerId, out bool created);
        // Nothing moved, nothing pressed, nothing in the UI changed: the last hit still holds.
        if (!created && !pressed && !released && scroll == Vector2.Zero && position == _lastMouse
            && _lastVersion == UIRender.Version && data.PointerDrag == null)
        {
            data.Delta = Vector2.Zero;
            return;
        }
        _lastMouse = position;
        // Must be computed before Position is overwritten; a new pointer has no earlier position,
        // so it starts with no movement.
        data.Delta = created ? Vector2.Zero : position - data.Position;
        data.Position = position;
        data.ScrollDelta = scroll;
        data.Button = InputButton.Left;
        Raycast(data);
        // A release without a press is handled here and clears PointerDrag, so ProcessDrag below
        // then sends nothing.
        ProcessPress(data, pressed, released && !pressed);
        HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.GameObject);
        ProcessDrag(data);
        // When both fall in one update, the release waits until the press, hover and drag steps
        // are done, so a quick click still completes.
        if (pressed && released)
            ProcessPress(data, false, true);
        if (scroll != Vector2.Zero)
        {
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(data.PointerCurrentRaycast.GameObject);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, data, ExecuteEvents.ScrollHandler);
        }
        _lastVersion = UIRender.Version;
    }

    private void ProcessTouches()
    {
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var touch = Input.GetTouch(i);
            var data = Pointer(touch.FingerId, out bool created);
            data.Delta = created ? Vector2.Zero : touch.Position - data.Position;
            data.Position = touch.Position;
            data.ScrollDelta = Vector2.Zero;
            data.Button = InputButton.Left;
            Raycast(data);
            bool pressed = touch.Phase == TouchPhase.Began;
            bool released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            ProcessPress(data, pressed, false);
            if (!released)
            {
                HandlePointerExitAndEnter(data, data.PointerCurrentRaycast.GameObject);
                ProcessDrag(data);
            }
            else
            {
                // The last movement is delivered as a drag before the release ends it. The null
                // target afterwards sends exit to what the finger hovered, since a lifted finger
                // is over nothing.
                ProcessDrag(data);
                ProcessPress(data, false, true);
                HandlePointerExitAndEnter(data, null);
                _ended.Add(touch.FingerId);
            }
        }
        foreach (int id in _ended)
            _pointers.Remove(id);
        _ended.Clear();
        // Makes the version check in ProcessMouse fail, so the next mouse pass hit-tests again
        // even if the mouse stood still.
        _lastVersion = -1;
    }

    private void Raycast(PointerEventData data)
    {
        RaycastAll(data, _results);
        // Only the first result counts as the hit; an empty list stores the default result.
        data.PointerCurrentRaycast = _results.Count > 0 ? _results[0] : default;
        _results.Clear();
    }

    private void ProcessPress(PointerEventData data, bool pressed, bool released)
    {
        var current = data.PointerCurrentRaycast.GameObject;
        if (pressed)
        {
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            // Runs before the pointer-down event, so a selection made by that event's handler is
            // not cleared again.
            DeselectIfSelectionChanged(current, data);
            // Falls back to the click handler, so an object that handles clicks but not
            // pointer-down can still be pressed.
            var pressHandler = ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.PointerDownHandler)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            float now = (float)Time.UnscaledTime;
            // Time runs from press to press: quick presses on the same handler count 1, 2, 3,
            // while a slow one or another handler starts again at 1.
            if (pressHandler != null && pressHandler == data.LastPress && now - data.ClickTime < DoubleClickSeconds)
                data.ClickCount++;
            else
                data.ClickCount = 1;
            data.ClickTime = now;
            data.PointerPress = pressHandler;
            data.RawPointerPress = current;
            data.LastPress = pressHandler;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(current);
            if (data.PointerDrag != null)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
        }
        if (released)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            var upHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(current);
            // A click needs the release to be over the handler that was pressed. Otherwise an
            // active drag sends a drop to the object under the pointer, so one release never gives
            // both.
            if (data.PointerPress != null && data.PointerPress == upHandler && data.EligibleForClick)
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
            else if (data.PointerDrag != null && data.Dragging)
                ExecuteEvents.ExecuteHierarchy(current, data, ExecuteEvents.DropHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
            // Comes after the drop, and Dragging and PointerDrag are cleared only afterwards, so
            // the handler can still read them.
            if (data.PointerDrag != null && data.Dragging)
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            data.Dragging = false;
            data.PointerDrag = null;
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag == null || !data.IsPointerMoving())
            return;
        if (!data.Dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            // Set after the begin event, so its handler still sees Dragging as false; the first
            // drag event follows in the same call.
            data.Dragging = true;
        }
        if (!data.Dragging)
            return;
        // When one object handles both press and drag, the press is kept, and a release over it
        // still clicks.
        if (data.PointerPress != data.PointerDrag)
        {
            // A drag that another object handles cancels the press: no click after it.
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }

    /// <summary>
    /// Compares squares to avoid a square root: with a threshold of 10, a move of (6, 8) gives 100
    /// &gt;= 100 and starts the drag.
    /// </summary>
    private bool ShouldStartDrag(PointerEventData data)
        => !data.UseDragThreshold || (data.PressPosition - data.Position).LengthSquared() >= PixelDragThreshold * PixelDragThreshold;

    /// <summary>
    /// Hover covers the hit object and its ancestors. Moving from C to its sibling D exits C and
    /// enters D, while their shared parents get no event.
    /// </summary>
    private static void HandlePointerExitAndEnter(PointerEventData data, GameObject? newEnter)
    {
        if (newEnter == null || data.PointerEnter == null)
        {
            for (int i = data.Hovered.Count - 1; i >= 0; i--)
                ExecuteEvents.Execute(data.Hovered[i], data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Clear();
            if (newEnter == null)
            {
                data.PointerEnter = null;
                return;
            }
        }
        if (data.PointerEnter == newEnter)
            return;
        var common = CommonRoot(data.PointerEnter, newEnter);
        for (Transform? t = data.PointerEnter?.Transform; t != null && t.GameObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerExitHandler);
            data.Hovered.Remove(t.GameObject);
        }
        data.PointerEnter = newEnter;
        for (Transform? t = newEnter.Transform; t != null && t.GameObject != common; t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, data, ExecuteEvents.PointerEnterHandler);
            data.Hovered.Add(t.GameObject);
        }
    }

    /// <summary>
    /// Finds the nearest shared ancestor, counting the objects themselves: if a is the parent of b,
    /// the result is a. Unrelated objects give null, and the caller then walks both chains to the
    /// top.
    /// </summary>
    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        for (Transform? x = a?.Transform; x != null; x = x.Parent)
        {
            for (Transform? y = b?.Transform; y != null; y = y.Parent)
            {
                if (x == y)
                    return x.GameObject;
            }
        }
        return null;
    }

    /// <summary>
    /// Only clears the selection, also when the press finds no select handler; selecting the new
    /// object is left to event handlers.
    /// </summary>
    private void DeselectIfSelectionChanged(GameObject? current, BaseEventData data)
    {
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(current);
        if (selectable != CurrentSelectedGameObject)
            SetSelectedGameObject(null, data);
    }
}
