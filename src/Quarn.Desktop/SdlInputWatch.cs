using System.Runtime.InteropServices;
using Quarn.Logging;
using Quarn.UserInput;

namespace Quarn.Desktop;

/// <summary>
/// Watches SDL's events for the pointer's position, mouse buttons and keys. The window library
/// polls their state once a frame, which misses a press released before the poll (a touchpad
/// tap, a quick key tap), and its polled position stands still while a button is held under X11;
/// the events have both.
/// </summary>
internal sealed class SdlInputWatch : IDisposable
{
    private const int KeyDown = 0x300;
    private const int KeyUp = 0x301;
    private const int MouseMotion = 0x400;
    private const int MouseButtonDown = 0x401;
    private const int MouseButtonUp = 0x402;
    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), then button (1 byte).
    private const int ButtonOffset = 16;
    // Both mouse events carry the window position (4-byte x, y) here.
    private const int PositionOffset = 20;
    // SDL_KeyboardEvent: type, timestamp, windowID, state/repeat/padding (4 bytes each), then the
    // keysym: scancode (4 bytes), then the key code.
    private const int KeyCodeOffset = 20;
    // Key codes of keys without a character are their scan code with this bit.
    private const int ScancodeMask = 0x40000000;

    private static readonly Dictionary<int, Key> s_keys = BuildKeyTable();

    private readonly SdlLibrary.EventFilter _filter;
    // The last position as x in the high and y in the low half; long.MinValue until the pointer moves.
    private long _position = long.MinValue;

    public SdlInputWatch()
    {
        _filter = OnEvent;
        IsActive = SdlLibrary.AddEventWatch(_filter);
    }

    /// <summary>False without SDL; the caller polls instead.</summary>
    public bool IsActive { get; private set; }

    /// <summary>Engine button indices: 0 left, 1 right, 2 middle.</summary>
    public PressQueue Buttons { get; } = new();

    public PressQueue Keys { get; } = new();

    /// <summary>The pointer's position in window pixels (origin top-left) if it moved since the last call.</summary>
    public bool TryTakePosition(out int x, out int y)
    {
        var position = Interlocked.Exchange(ref _position, long.MinValue);
        x = (int)(position >> 32);
        y = (int)position;
        return position != long.MinValue;
    }

    public void Dispose()
    {
        if (IsActive)
            SdlLibrary.DeleteEventWatch(_filter);
        IsActive = false;
    }

    private int OnEvent(IntPtr userData, IntPtr sdlEvent)
    {
        try
        {
            var type = Marshal.ReadInt32(sdlEvent);
            if (type is MouseMotion or MouseButtonDown or MouseButtonUp)
            {
                long x = Marshal.ReadInt32(sdlEvent, PositionOffset), y = (uint)Marshal.ReadInt32(sdlEvent, PositionOffset + 4);
                Interlocked.Exchange(ref _position, (x << 32) | y);
            }
            switch (type)
            {
                case MouseButtonDown or MouseButtonUp when ToButton(Marshal.ReadByte(sdlEvent, ButtonOffset)) is { } button:
                    Buttons.Record(button, type == MouseButtonDown);
                    break;
                case KeyDown or KeyUp when s_keys.TryGetValue(Marshal.ReadInt32(sdlEvent, KeyCodeOffset), out var key):
                    Keys.Record((int)key, type == KeyDown);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        return 1;
    }

    // SDL numbers the buttons left 1, middle 2, right 3.
    private static int? ToButton(byte sdlButton) => sdlButton switch
    {
        1 => 0,
        3 => 1,
        2 => 2,
        _ => null,
    };

    private static Dictionary<int, Key> BuildKeyTable()
    {
        var table = new Dictionary<int, Key>
        {
            [8] = Key.Backspace, [9] = Key.Tab, [13] = Key.Enter, [27] = Key.Escape, [32] = Key.Space, [127] = Key.Delete,
            [ScancodeMask | 88] = Key.Enter, // the keypad's Enter
            [ScancodeMask | 73] = Key.Insert, [ScancodeMask | 74] = Key.Home, [ScancodeMask | 75] = Key.PageUp,
            [ScancodeMask | 77] = Key.End, [ScancodeMask | 78] = Key.PageDown,
            [ScancodeMask | 79] = Key.Right, [ScancodeMask | 80] = Key.Left, [ScancodeMask | 81] = Key.Down, [ScancodeMask | 82] = Key.Up,
            [ScancodeMask | 224] = Key.LeftControl, [ScancodeMask | 225] = Key.LeftShift, [ScancodeMask | 226] = Key.LeftAlt,
            [ScancodeMask | 228] = Key.RightControl, [ScancodeMask | 229] = Key.RightShift, [ScancodeMask | 230] = Key.RightAlt,
        };
        // Letters and digits are their lower-case character; F1 to F12 have consecutive scan codes.
        for (var i = 0; i <= Key.Z - Key.A; i++)
        {
            table['a' + i] = Key.A + i;
        }
        for (var i = 0; i <= Key.Digit9 - Key.Digit0; i++)
        {
            table['0' + i] = Key.Digit0 + i;
        }
        for (var i = 0; i <= Key.F12 - Key.F1; i++)
        {
            table[ScancodeMask | (58 + i)] = Key.F1 + i;
        }
        return table;
    }
}
