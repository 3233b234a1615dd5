/*
 * Turns the raw events queued in the feed into a state that stays fixed for the frame. Apply runs
 * once per frame: it clears what belongs to the last frame, ages the touches, puts back the touch
 * ends it held over, drains the queue through ApplyEvent and then publishes the touches and the
 * text. Held buttons, held keys, the pointer position and the composition text carry over from
 * frame to frame. The getters only read, so their answers change only with the next Apply.
 */
using System.Numerics;
using System.Text;

namespace Quarn.UserInput;

/// <summary>The input of the current frame, built from the feed at the start of the frame.</summary>
internal sealed class InputState
{
    private const int ButtonCount = 3;

    /// <summary>
    /// Buttons held now; the two arrays after it hold only this frame's changes.
    /// </summary>
    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _pressedThisFrame = new bool[ButtonCount];
    private readonly bool[] _releasedThisFrame = new bool[ButtonCount];
    private readonly HashSet<Key> _keys = [];
    private readonly HashSet<Key> _keysDown = [];
    private readonly HashSet<Key> _keysUp = [];
    /// <summary>
    /// Live touches by finger id, kept across frames; _frameTouches is the list copied from it for
    /// readers.
    /// </summary>
    private readonly Dictionary<int, Touch> _touches = [];
    private readonly List<Touch> _frameTouches = [];
    private readonly HashSet<int> _begunThisFrame = [];
    private readonly List<Touch> _carriedEnds = [];
    private readonly StringBuilder _text = new();

    public InputFeed Feed { get; } = new();

    public Vector2 MousePosition { get; private set; }

    public Vector2 ScrollDelta { get; private set; }

    public string InputString { get; private set; } = string.Empty;

    public string CompositionString { get; private set; } = string.Empty;

    public IReadOnlyList<Touch> Touches => _frameTouches;

    /// <summary>
    /// The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
    /// comparison rejects both ends of the range and the answer is false instead of an exception.
    /// </summary>
    public bool GetButton(int button) => (uint)button < ButtonCount && _buttons[button];

    public bool GetButtonDown(int button) => (uint)button < ButtonCount && _pressedThisFrame[button];

    public bool GetButtonUp(int button) => (uint)button < ButtonCount && _releasedThisFrame[button];

    public bool GetKey(Key key) => _keys.Contains(key);

    public bool GetKeyDown(Key key) => _keysDown.Contains(key);

    public bool GetKeyUp(Key key) => _keysUp.Contains(key);

    public void Apply()
    {
        Array.Clear(_pressedThisFrame);
        Array.Clear(_releasedThisFrame);
        _keysDown.Clear();
        _keysUp.Clear();
        _text.Clear();
        ScrollDelta = Vector2.Zero;
        // Touches that ended last frame leave; the rest stay, stationary unless moved again.
        _frameTouches.Clear();
        // Works on a copy of the keys because the body removes and replaces entries.
        foreach (var id in _touches.Keys.ToArray())
        {
            var t = _touches[id];
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _touches.Remove(id);
            }
            else
            {
                _touches[id] = t with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
            }
        }
        _begunThisFrame.Clear();
        // An end that arrived in the frame its touch began is seen one frame later.
        foreach (var end in _carriedEnds)
        {
            _touches[end.FingerId] = end;
        }
        _carriedEnds.Clear();
        while (Feed.Events.TryDequeue(out var e))
        {
            ApplyEvent(e);
        }
        _frameTouches.AddRange(_touches.Values);
        InputString = _text.ToString();
    }

    private void ApplyEvent(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.Move:
                MousePosition = e.Vector;
                break;
            // Events for a button outside 0 to 2 match no case and are dropped.
            case InputEventKind.Button when (uint)e.Code < ButtonCount:
                // Only a change of state sets a flag, so a repeated down is no new press. A press
                // and release in one frame set both flags while the button ends up not held, so
                // GetButton alone misses a quick click.
                if (e.Down && !_buttons[e.Code])
                {
                    _pressedThisFrame[e.Code] = true;
                }
                else if (!e.Down && _buttons[e.Code])
                {
                    _releasedThisFrame[e.Code] = true;
                }
                _buttons[e.Code] = e.Down;
                break;
            case InputEventKind.Scroll:
                ScrollDelta += e.Vector;
                break;
            case InputEventKind.Touch:
                // A finger not seen before has no earlier position, so its delta is zero.
                var previous = _touches.TryGetValue(e.Code, out var old) ? old.Position : e.Vector;
                var phase = e.Phase;
                // Several events of one finger in a frame must not hide its start: a touch that
                // began this frame stays Began, and its end waits for the next frame.
                if (_begunThisFrame.Contains(e.Code))
                {
                    if (phase is TouchPhase.Ended or TouchPhase.Canceled)
                    {
                        _carriedEnds.Add(new Touch(e.Code, e.Vector, e.Vector - previous, phase));
                    }
                    phase = TouchPhase.Began;
                }
                else if (phase == TouchPhase.Began)
                {
                    _begunThisFrame.Add(e.Code);
                }
                _touches[e.Code] = new Touch(e.Code, e.Vector, e.Vector - previous, phase);
                break;
            case InputEventKind.Key:
                var key = (Key)e.Code;
                // Add returns false for a key already held, so repeated downs do not report a new
                // press; Remove does the same for an up without a down.
                if (e.Down && _keys.Add(key))
                {
                    _keysDown.Add(key);
                }
                else if (!e.Down && _keys.Remove(key))
                {
                    _keysUp.Add(key);
                }
                break;
            case InputEventKind.Text:
                _text.Append(e.Text);
                break;
            case InputEventKind.Composition:
                CompositionString = e.Text ?? string.Empty;
                break;
        }
    }
}
