/*
 * Translates window input into calls on the engine's InputFeed. QuarnGame calls `Poll` from each
 * update and `OnTextInput` for each typed character. While the SDL watch is active, pointer
 * position, buttons and keys are taken from what it recorded; otherwise they come from comparing
 * MonoGame's current state with the state kept from the previous poll. Wheel and touch are polled
 * in both cases. Positions are flipped vertically before they reach the feed.
 */
using Microsoft.Xna.Framework.Input;
using Quarn.UserInput;
using Vector2 = System.Numerics.Vector2;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Quarn.Desktop;

/// <summary>Turns the window's mouse, keyboard, touch and text input into engine input.</summary>
internal sealed class DesktopInput(InputFeed feed) : IDisposable
{
    // MonoGame counts the wheel in Windows units: one notch is 120.
    private const float WheelNotch = 120f;

    /// <summary>
    /// Used only when keys are polled; a key missing from this table is not reported on that path.
    /// </summary>
    private static readonly (XnaKeys Xna, Key Key)[] s_keys = BuildKeyTable();

    // Position, buttons and keys come from SDL's events where they can be watched; the polled state is the fallback.
    private readonly SdlInputWatch _watch = new();
    private readonly Action<int, bool> _reportButton = (button, down) => feed.PointerButton(button, down);
    /// <summary>
    /// The number is cast straight to Key, so the watch has to record keys by their engine value,
    /// not by an SDL or MonoGame code.
    /// </summary>
    private readonly Action<int, bool> _reportKey = (key, down) => feed.Key((Key)key, down);
    /// <summary>
    /// State at the previous poll. Changes are found by comparing with it, so it must be replaced
    /// at the end of each poll or the same change would be reported again.
    /// </summary>
    private MouseState _lastMouse;
    private KeyboardState _lastKeyboard;

    public void Dispose() => _watch.Dispose();

    /// <summary>
    /// The height is needed to flip y: with 720 rows, window row 0 becomes 719 and row 719 becomes
    /// 0.
    /// </summary>
    public void Poll(bool windowActive, int backBufferHeight)
    {
        var mouse = Mouse.GetState();
        if (windowActive)
        {
            // Screen points have their origin at the bottom left.
            if (_watch.IsActive)
            {
                // The move is fed before the buttons, so a press in the same poll follows the
                // pointer's new position.
                if (_watch.TryTakePosition(out var x, out var y))
                {
                    feed.PointerMove(new Vector2(x, backBufferHeight - 1 - y));
                }
                _watch.Buttons.Drain(_reportButton);
            }
            else
            {
                if (mouse.X != _lastMouse.X || mouse.Y != _lastMouse.Y)
                {
                    feed.PointerMove(new Vector2(mouse.X, backBufferHeight - 1 - mouse.Y));
                }
                Button(0, mouse.LeftButton, _lastMouse.LeftButton);
                Button(1, mouse.RightButton, _lastMouse.RightButton);
                Button(2, mouse.MiddleButton, _lastMouse.MiddleButton);
            }
            // MonoGame's wheel values are running totals, so the difference is the movement since
            // the last poll: from 120 to 360 is 240, or two notches.
            var wheel = mouse.ScrollWheelValue - _lastMouse.ScrollWheelValue;
            var horizontal = mouse.HorizontalScrollWheelValue - _lastMouse.HorizontalScrollWheelValue;
            if (wheel != 0 || horizontal != 0)
            {
                feed.Scroll(new Vector2(horizontal / WheelNotch, wheel / WheelNotch));
            }
            _lastMouse = mouse;
        }
        else
        {
            // A button released outside the window would otherwise stay held; let go of it now.
            if (_watch.IsActive)
            {
                _watch.Buttons.ReleaseAll(_reportButton);
            }
            else
            {
                // Passing Released as the current state reports a release only for buttons that
                // were down at the last poll. The state stored below has them up, so the next
                // unfocused poll reports nothing more.
                Button(0, ButtonState.Released, _lastMouse.LeftButton);
                Button(1, ButtonState.Released, _lastMouse.RightButton);
                Button(2, ButtonState.Released, _lastMouse.MiddleButton);
            }
            // Position and wheel totals are kept current, so scrolling done while unfocused is not
            // replayed on return. Buttons are stored as up, so in the polled path one still held
            // when focus returns counts as a new press.
            _lastMouse = new MouseState(mouse.X, mouse.Y, mouse.ScrollWheelValue, ButtonState.Released, ButtonState.Released,
                ButtonState.Released, ButtonState.Released, ButtonState.Released, mouse.HorizontalScrollWheelValue);
        }

        // Keys and touch are polled whether or not the window is active.
        PollKeys();
        PollTouch(backBufferHeight);
    }

    public void OnTextInput(char character)
    {
        // Control characters arrive as keys; only printable text is text.
        if (!char.IsControl(character))
        {
            feed.Text(character.ToString());
        }
    }

    private void PollKeys()
    {
        if (_watch.IsActive)
        {
            _watch.Keys.Drain(_reportKey);
            // Polling as well would report the same key changes a second time.
            return;
        }
        var keyboard = Keyboard.GetState();
        foreach (var (xna, key) in s_keys)
        {
            var down = keyboard.IsKeyDown(xna);
            if (down != _lastKeyboard.IsKeyDown(xna))
            {
                feed.Key(key, down);
            }
        }
        _lastKeyboard = keyboard;
    }

    private void PollTouch(int backBufferHeight)
    {
        Microsoft.Xna.Framework.Input.Touch.TouchCollection touches;
        try
        {
            touches = Microsoft.Xna.Framework.Input.Touch.TouchPanel.GetState();
        }
        catch (InvalidOperationException)
        {
            // When the touch panel cannot be read, this poll simply reports no touches.
            return;
        }
        foreach (var t in touches)
        {
            var phase = t.State switch
            {
                Microsoft.Xna.Framework.Input.Touch.TouchLocationState.Pressed => TouchPhase.Began,
                Microsoft.Xna.Framework.Input.Touch.TouchLocationState.Moved => TouchPhase.Moved,
                Microsoft.Xna.Framework.Input.Touch.TouchLocationState.Released => TouchPhase.Ended,
                _ => TouchPhase.Canceled,
            };
            // The id is passed on unchanged, which lets the phases of one finger be matched across
            // polls.
            feed.Touch(t.Id, new Vector2(t.Position.X, backBufferHeight - 1 - t.Position.Y), phase);
        }
    }

    private void Button(int index, ButtonState now, ButtonState before)
    {
        if (now != before)
        {
            feed.PointerButton(index, now == ButtonState.Pressed);
        }
    }

    private static (XnaKeys, Key)[] BuildKeyTable()
    {
        var table = new List<(XnaKeys, Key)>
        {
            (XnaKeys.Back, Key.Backspace), (XnaKeys.Tab, Key.Tab), (XnaKeys.Enter, Key.Enter),
            (XnaKeys.Escape, Key.Escape), (XnaKeys.Space, Key.Space), (XnaKeys.Delete, Key.Delete),
            (XnaKeys.Insert, Key.Insert), (XnaKeys.Home, Key.Home), (XnaKeys.End, Key.End),
            (XnaKeys.PageUp, Key.PageUp), (XnaKeys.PageDown, Key.PageDown),
            (XnaKeys.Left, Key.Left), (XnaKeys.Right, Key.Right), (XnaKeys.Up, Key.Up), (XnaKeys.Down, Key.Down),
            (XnaKeys.LeftShift, Key.LeftShift), (XnaKeys.RightShift, Key.RightShift),
            (XnaKeys.LeftControl, Key.LeftControl), (XnaKeys.RightControl, Key.RightControl),
            (XnaKeys.LeftAlt, Key.LeftAlt), (XnaKeys.RightAlt, Key.RightAlt),
        };
        // Letters, digits and function keys run in the same order in both enumerations.
        for (var i = 0; i <= Key.Z - Key.A; i++)
        {
            // Adding the same offset to both enumerations works only while each range is
            // contiguous; the bound is inclusive, so Z itself is added.
            table.Add((XnaKeys.A + i, Key.A + i));
        }
        for (var i = 0; i <= Key.Digit9 - Key.Digit0; i++)
        {
            table.Add((XnaKeys.D0 + i, Key.Digit0 + i));
        }
        for (var i = 0; i <= Key.F12 - Key.F1; i++)
        {
            table.Add((XnaKeys.F1 + i, Key.F1 + i));
        }
        return [.. table];
    }
}
