/*
 * Turns key presses into submit, cancel and move events for the selected object, and does nothing
 * while none is selected. The selection is read once, so a handler that changes it does not
 * redirect the later events of the same call.
 */
using System.Numerics;
using Quarn.UserInput;

namespace Quarn.UI.Events;

public partial class EventSystem
{
    private void ProcessNavigation()
    {
        var selected = CurrentSelectedGameObject;
        if (selected == null)
            return;
        if (Input.GetKeyDown(Key.Enter))
            ExecuteEvents.Execute(selected, BaseData(), ExecuteEvents.SubmitHandler);
        if (Input.GetKeyDown(Key.Escape))
            ExecuteEvents.Execute(selected, BaseData(), ExecuteEvents.CancelHandler);
        var move = Vector2.Zero;
        if (Input.GetKeyDown(Key.Left))
            move.X -= 1;
        if (Input.GetKeyDown(Key.Right))
            move.X += 1;
        if (Input.GetKeyDown(Key.Up))
            move.Y += 1;
        if (Input.GetKeyDown(Key.Down))
            move.Y -= 1;
        if (move == Vector2.Zero)
            return;
        _axisData ??= new AxisEventData(this);
        // The instance is shared between moves, so the Used mark of the last one must be cleared.
        _axisData.Reset();
        _axisData.MoveVector = move;
        // Ties go to the vertical axis: Left with Up gives (-1, 1) and sends Up.
        _axisData.MoveDir = MathF.Abs(move.X) > MathF.Abs(move.Y)
            ? (move.X > 0 ? MoveDirection.Right : MoveDirection.Left)
            : (move.Y > 0 ? MoveDirection.Up : MoveDirection.Down);
        ExecuteEvents.Execute(selected, _axisData, ExecuteEvents.MoveHandler);
    }
}
