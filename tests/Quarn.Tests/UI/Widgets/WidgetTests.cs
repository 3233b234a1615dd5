/*
 * Tests toggles, sliders, buttons and input fields by feeding clicks, drags, keys and text,
 * running frames, and comparing the widgets' state with the events their listeners collected.
 * Input is only queued until a frame runs, so each step feeds first, then calls Frame, then
 * asserts. Pointer positions are worked out from where each test places its widget.
 */
using System.Numerics;
using Quarn.UI.Widgets;
using Quarn.UserInput;

namespace Quarn.Tests.UI.Widgets;

[Collection("UI")]
public class WidgetTests : UIFixture
{
    /// <summary>
    /// Builds a 50 by 50 toggle with its lower left corner at (x, 100), so the one at x 100 has its
    /// centre at (125, 125). The child image is the check mark that the toggle shows or hides.
    /// </summary>
    private Toggle NewToggle(string name, ToggleGroup? group, float x)
    {
        var go = Child(name, typeof(Image), typeof(Toggle));
        Place(go, new Vector2(0, 0), new Vector2(0, 0), new Vector2(50, 50), new Vector2(x, 100), Vector2.Zero);
        var check = Child(go, "Check", typeof(Image));
        var toggle = go.GetComponent<Toggle>()!;
        toggle.Graphic = check.GetComponent<Image>();
        toggle.Group = group;
        return toggle;
    }

    [Fact]
    public void ToggleGroup_ClickingAnother_SwitchesAndNeverLeavesNoneOn()
    {
        var group = Child("Group", typeof(ToggleGroup)).GetComponent<ToggleGroup>()!;
        var a = NewToggle("A", group, 0);
        var b = NewToggle("B", group, 100);
        // Switched on before the listeners are added, so this change is not in the list.
        a.IsOn = true;
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add($"a:{v}"));
        b.OnValueChanged.AddListener(v => changes.Add($"b:{v}"));
        Frame();

        Click(new Vector2(125, 125));
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        Assert.False(a.Graphic!.Enabled);
        // B is the only toggle on and the group does not allow none, so this click changes nothing
        // and raises no event.
        Click(new Vector2(125, 125));
        Assert.True(b.IsOn);
        // The toggle going off reports before the one going on.
        Assert.Equal(["a:False", "b:True"], changes);

        // With this set, the same click on the lit toggle may leave the group empty.
        group.AllowSwitchOff = true;
        Click(new Vector2(125, 125));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Slider_PressAndDrag_SetsNormalisedValueAndFill()
    {
        var go = Child("Slider", typeof(Slider));
        // The slider spans x 100 to 300, which the expected values below depend on.
        Place(go, new Vector2(0, 0), new Vector2(0, 0), new Vector2(200, 20), new Vector2(100, 100), Vector2.Zero);
        var fill = Child(go, "Fill", typeof(Image));
        var slider = go.GetComponent<Slider>()!;
        slider.FillRect = Rect(fill);
        slider.MinValue = 10;
        slider.MaxValue = 20;
        // The slider's object has no image of its own; this child covers its whole area to catch
        // the pointer, and the slider handles the events.
        var hit = Child(go, "Hit", typeof(Image));
        Place(hit, Vector2.Zero, Vector2.One, Vector2.Zero);
        Frame();

        Drag(new Vector2(150, 110), new Vector2(250, 110), steps: 2, release: false);
        // The pointer at 250 is 150 of 200 along, so 0.75, and the value is 10 + 0.75 * 10 = 17.5.
        Assert.Equal(0.75f, slider.NormalizedValue, 2);
        Assert.Equal(17.5f, slider.Value, 1);
        Assert.Equal(0.75f, Rect(fill).AnchorMax.X, 2);

        // The drag is still held, so it goes on beyond the right edge at 300, and the value stops
        // at the maximum.
        Host.Engine.InputFeed.PointerMove(new Vector2(900, 110));
        Frame();
        Assert.Equal(20f, slider.Value);
    }

    [Fact]
    public void Button_Disabled_IgnoresClicksAndListenersRunInOrder()
    {
        var go = Child("Button", typeof(Image), typeof(Button));
        Place(go, new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, 100), Vector2.Zero, Vector2.Zero);
        var button = go.GetComponent<Button>()!;
        var calls = new List<int>();
        button.OnClick.AddListener(() => calls.Add(1));
        // A listener that throws must neither stop the ones after it nor let the exception out
        // into the frame.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener fault"));
        button.OnClick.AddListener(() => calls.Add(3));
        Frame();

        Click(new Vector2(50, 50));
        Assert.Equal([1, 3], calls);
        button.Interactable = false;
        Click(new Vector2(50, 50));
        // The list is unchanged, so the click on the disabled button reached no listener.
        Assert.Equal([1, 3], calls);
        button.OnClick.RemoveAllListeners();
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void InputField_Typing_InsertsAtCaretHonoursLimitAndEndsOnEnter()
    {
        var input = NewInput();
        input.CharacterLimit = 5;
        var values = new List<string>();
        var ended = new List<string>();
        input.OnValueChanged.AddListener(values.Add);
        input.OnEndEdit.AddListener(ended.Add);
        var feed = Host.Engine.InputFeed;

        Click(new Vector2(100, 30));
        Assert.True(input.IsFocused);
        // Seven characters against a limit of 5: the first five are kept and "yz" is dropped.
        feed.Text("ab中文xyz");
        Frame();
        Assert.Equal("ab中文x", input.Text);
        feed.Key(Key.Backspace, true);
        Frame();
        feed.Key(Key.Backspace, false);
        // Home gets a frame of its own before the "Z" is fed, so the caret is already at 0 when
        // the text arrives.
        feed.Key(Key.Home, true);
        Frame();
        feed.Key(Key.Home, false);
        feed.Text("Z");
        Frame();
        Assert.Equal("Zab中文", input.Text);
        Assert.Equal("Zab中文", input.TextComponent!.Value);

        feed.Key(Key.Enter, true);
        Frame();
        Assert.False(input.IsFocused);
        Assert.Equal(["Zab中文"], ended);
        // One entry per change of text: the typing, the backspace and the "Z". Home and Enter add
        // none.
        Assert.Equal(["ab中文x", "ab中文", "Zab中文"], values);
    }

    [Fact]
    public void InputField_Composition_ShownAtCaretButNotCommitted()
    {
        var input = NewInput();
        Click(new Vector2(100, 30));
        Host.Engine.InputFeed.Text("a");
        // Unfinished input-method text is drawn after the "a" by the text component, but stays out
        // of the field's Text.
        Host.Engine.InputFeed.Composition("zhong");
        Frame();

        Assert.Equal("a", input.Text);
        Assert.Equal("azhong", input.TextComponent!.Value);

        // The composition is cleared as the final text comes in, otherwise both would be
        // displayed.
        Host.Engine.InputFeed.Composition("");
        Host.Engine.InputFeed.Text("中");
        Frame();
        Assert.Equal("a中", input.Text);
        Assert.Equal("a中", input.TextComponent.Value);
    }

    [Fact]
    public void InputField_SetText_CutsToLimitAndNotifies()
    {
        var input = NewInput();
        input.CharacterLimit = 3;
        string? seen = null;
        input.OnValueChanged.AddListener(v => seen = v);

        // The setter cuts and notifies at once; no frame is needed, and the listener sees the text
        // already cut.
        input.Text = "abcdef";

        Assert.Equal("abc", input.Text);
        Assert.Equal("abc", seen);
    }

    [Fact]
    public void InputField_EmojiPairs_NeverSplitByLimitCaretOrDelete()
    {
        var input = NewInput();
        input.CharacterLimit = 3;
        var values = new List<string>();
        input.OnValueChanged.AddListener(values.Add);
        var feed = Host.Engine.InputFeed;
        // Runs only the frame with the key down; the release is picked up by the next frame that
        // runs.
        void Press(Key key)
        {
            feed.Key(key, true);
            Frame();
            feed.Key(key, false);
        }

        Click(new Vector2(100, 30));
        feed.Text("ab\U0001F600"); // the limit falls inside the pair: the whole emoji is left out
        Frame();
        Assert.Equal("ab", input.Text);

        // 0 lifts the limit, so the three chars of the next text fit.
        input.CharacterLimit = 0;
        input.Text = "\U0001F600x";
        // Drops the reports of the setup, so the list holds only what the keys below cause.
        values.Clear();
        Press(Key.Home);
        Press(Key.Right); // past the whole emoji, not into it
        Assert.Equal(2, input.CaretPosition);
        Press(Key.Left);
        Assert.Equal(0, input.CaretPosition);
        // Removes both chars of the pair in one go, which makes a single report of "x".
        Press(Key.Delete);
        Assert.Equal("x", input.Text);
        Press(Key.End);
        Press(Key.Delete); // nothing after the caret: no change to report
        Assert.Equal(["x"], values);

        input.CharacterLimit = 2;
        // The "a" and the pair need three chars against a limit of 2, so the pair goes as a whole.
        input.Text = "a\U0001F600";
        Assert.Equal("a", input.Text);

        // An emoji typed over a selection at the limit does not fit, but the selection is gone.
        input.CharacterLimit = 3;
        input.Text = "abc";
        values.Clear();
        Press(Key.End);
        // Shift stays down through the Left press, which selects the "c". Removing it leaves 2
        // chars, and the emoji would make 4 against a limit of 3.
        feed.Key(Key.LeftShift, true);
        Press(Key.Left);
        feed.Key(Key.LeftShift, false);
        feed.Text("\U0001F600");
        Frame();
        Assert.Equal("ab", input.Text);
        Assert.Equal(["ab"], values);
    }

}
