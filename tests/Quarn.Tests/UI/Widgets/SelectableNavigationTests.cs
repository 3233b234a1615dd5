/*
 * Tests how arrow keys move the selection between buttons, and when they leave it alone. Add
 * places 80 by 80 buttons at chosen centres and Cross lays five of them out as a cross; Start then
 * selects one, Press feeds a key, and Selected names the result. The tests cover the navigation
 * modes, how an automatic target is chosen, and an input field that keeps the arrows while it is
 * being edited.
 */
using System.Numerics;
using Quarn.UI.Events;
using Quarn.UI.Widgets;
using Quarn.UserInput;

namespace Quarn.Tests.UI.Widgets;

[Collection("UI")]
public class SelectableNavigationTests : UIFixture
{
    /// <summary>
    /// Filled by Add and keyed by object name, so a test has to add a button before it looks it up.
    /// </summary>
    private readonly Dictionary<string, Button> _buttons = [];

    // A cross of buttons around A; screen pixels and canvas units coincide on this screen.
    private void Cross()
    {
        Add("A", 300, 600);
        Add("R", 500, 600);
        Add("L", 100, 600);
        Add("U", 300, 800);
        Add("D", 300, 400);
    }

    private Button Add(string name, float x, float y)
    {
        var go = Child(name, typeof(Image), typeof(Button));
        Place(go, Vector2.Zero, Vector2.Zero, new Vector2(80, 80), new Vector2(x, y));
        var button = go.GetComponent<Button>()!;
        _buttons[name] = button;
        return button;
    }

    private static EventSystem Events => EventSystem.Current!;

    private static string? Selected => Events.CurrentSelectedGameObject?.Name;

    /// <summary>
    /// The frame with the key down does the move; the one after the release lets the same key count
    /// as a new press next time.
    /// </summary>
    private void Press(Key key)
    {
        Host.Engine.InputFeed.Key(key, true);
        Frame();
        Host.Engine.InputFeed.Key(key, false);
        Frame();
    }

    /// <summary>
    /// Runs a frame before selecting, so the new buttons have been through an update when the first
    /// key arrives. Call it after all buttons are added.
    /// </summary>
    private void Start(string name)
    {
        Frame();
        _buttons[name].Select();
    }

    [Theory]
    [InlineData(NavigationMode.Automatic, Key.Right, "R")]
    [InlineData(NavigationMode.Automatic, Key.Left, "L")]
    [InlineData(NavigationMode.Automatic, Key.Up, "U")]
    [InlineData(NavigationMode.Automatic, Key.Down, "D")]
    [InlineData(NavigationMode.Horizontal, Key.Right, "R")]
    [InlineData(NavigationMode.Horizontal, Key.Up, "A")]
    [InlineData(NavigationMode.Vertical, Key.Down, "D")]
    [InlineData(NavigationMode.Vertical, Key.Left, "A")]
    [InlineData(NavigationMode.None, Key.Right, "A")]
    public void Move_ByMode_SelectsTheNeighbourThatWayOrStays(NavigationMode mode, Key key, string expected)
    {
        Cross();
        // Only A's mode varies; the others keep the default. An expected "A" means the key is
        // ignored in that mode.
        _buttons["A"].Navigation = new Navigation(mode);
        Start("A");

        Press(key);

        Assert.Equal(expected, Selected);
    }

    [Fact]
    public void Move_Explicit_GoesToTheNamedTargetOnlyWhenItCanTakeTheSelection()
    {
        Cross();
        var a = _buttons["A"];
        // Right names U, which lies up, not right: the name wins over position.
        a.Navigation = new Navigation(NavigationMode.Explicit) { SelectOnRight = _buttons["U"], SelectOnUp = _buttons["D"] };
        Start("A");

        Press(Key.Left); // nothing named
        Assert.Equal("A", Selected);
        // Up names D, which can no longer be selected. The selection stays put and does not fall
        // back to U, although U lies right above.
        _buttons["D"].Interactable = false;
        Press(Key.Up);
        Assert.Equal("A", Selected);
        Press(Key.Right);
        Assert.Equal("U", Selected);
    }

    [Fact]
    public void Move_Automatic_FavoursAlignmentOverASlightlyNearerOffAxisOne()
    {
        Add("A", 100, 100);
        // A's right edge is at 140. Aligned begins at 260, a gap of 120, while OffAxis begins at
        // 240, a gap of 100, but sits 80 higher.
        Add("Aligned", 300, 100);
        Add("OffAxis", 280, 180); // a little nearer the edge, well off the axis
        Start("A");

        Press(Key.Right);

        Assert.Equal("Aligned", Selected);
    }

    [Fact]
    public void Move_Automatic_SkipsWhatCannotBeSelectedAndBehindOrLevelOnes()
    {
        Cross();
        Add("R2", 700, 600);
        Add("Level", 340, 700); // centre level with A's right edge: not to the right
        _buttons["R"].Interactable = false;
        Start("A");

        Press(Key.Right);
        Assert.Equal("R2", Selected);

        _buttons["A"].Select();
        // Now each button to the right is ruled out for its own reason: R2 because its mode is
        // None, R because its object is inactive though interactable again.
        _buttons["R2"].Navigation = new Navigation(NavigationMode.None);
        _buttons["R"].Interactable = true;
        _buttons["R"].GameObject.SetActive(false);
        Press(Key.Right);
        Assert.Equal("A", Selected);
    }

    [Fact]
    public void Move_FocusedInputField_ArrowsMoveTheCaretNotTheSelection()
    {
        Cross();
        var go = Child("Input", typeof(Image), typeof(InputField));
        // Sits above U, so Down would select U if the field did not keep the key.
        Place(go, Vector2.Zero, Vector2.Zero, new Vector2(200, 60), new Vector2(300, 1000));
        var text = Child(go, "Text", typeof(Text)).GetComponent<Text>()!;
        var input = go.GetComponent<InputField>()!;
        input.TextComponent = text;
        input.Text = "abc";
        Frame();
        input.ActivateInputField();

        Press(Key.Down);
        Press(Key.Left);
        Assert.Equal("Input", Selected);
        // One Left takes the caret from the end of "abc", 3, to 2.
        Assert.Equal(2, input.CaretPosition);

        // Ending the edit leaves the field selected, so the arrows navigate again from it.
        input.DeactivateInputField();
        Press(Key.Down);
        Assert.Equal("U", Selected);
    }
}
