using System.Numerics;

namespace Quarn.UserInput;

/// <summary>This frame's input of the engine on the calling thread.</summary>
public static class Input
{
    private static InputState State => Engine.Current.InputState;

    /// <summary>Pointer position in screen pixels, origin at the bottom left.</summary>
    public static Vector2 MousePosition => State.MousePosition;

    public static Vector2 MouseScrollDelta => State.ScrollDelta;

    public static bool GetMouseButton(int button) => State.GetButton(button);

    public static bool GetMouseButtonDown(int button) => State.GetButtonDown(button);

    public static bool GetMouseButtonUp(int button) => State.GetButtonUp(button);

    public static int TouchCount => State.Touches.Count;

    public static Touch GetTouch(int index) => State.Touches[index];

    public static bool GetKey(Key key) => State.GetKey(key);

    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);

    /// <summary>Text typed (committed) this frame.</summary>
    public static string InputString => State.InputString;

    /// <summary>The IME text being composed.</summary>
    public static string CompositionString => State.CompositionString;
}
