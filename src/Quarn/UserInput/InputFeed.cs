using System.Collections.Concurrent;
using System.Numerics;

namespace Quarn.UserInput;

/// <summary>
/// Where the window (or a test) hands in raw input; events queue up and become the frame's
/// input state at the input phase. Positions are screen pixels with the origin at the bottom left.
/// </summary>
public sealed class InputFeed
{
    internal readonly ConcurrentQueue<InputEvent> Events = new();

    public void PointerMove(Vector2 position) => Events.Enqueue(new InputEvent(InputEventKind.Move, position));

    public void PointerButton(int button, bool down, Vector2? position = null)
    {
        if (position is { } p)
        {
            PointerMove(p);
        }
        Events.Enqueue(new InputEvent(InputEventKind.Button, default, button, down));
    }

    /// <summary>A whole click at a point: move, press, release within one frame.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        PointerButton(button, true, position);
        PointerButton(button, false);
    }

    public void Scroll(Vector2 delta) => Events.Enqueue(new InputEvent(InputEventKind.Scroll, delta));

    public void Touch(int fingerId, Vector2 position, TouchPhase phase) =>
        Events.Enqueue(new InputEvent(InputEventKind.Touch, position, fingerId, Phase: phase));

    public void Key(Key key, bool down) => Events.Enqueue(new InputEvent(InputEventKind.Key, default, (int)key, down));

    /// <summary>Committed text (typed characters, or IME results).</summary>
    public void Text(string text) => Events.Enqueue(new InputEvent(InputEventKind.Text, default, Text: text));

    /// <summary>The IME's text being composed, not yet committed; empty when composition ends.</summary>
    public void Composition(string text) => Events.Enqueue(new InputEvent(InputEventKind.Composition, default, Text: text));
}

internal enum InputEventKind
{
    Move,
    Button,
    Scroll,
    Touch,
    Key,
    Text,
    Composition,
}

internal readonly record struct InputEvent(
    InputEventKind Kind,
    Vector2 Vector,
    int Code = 0,
    bool Down = false,
    TouchPhase Phase = TouchPhase.Began,
    string? Text = null);
