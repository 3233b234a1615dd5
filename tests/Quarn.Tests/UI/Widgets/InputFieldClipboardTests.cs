/*
 * Tests how input fields copy, cut and paste, both through key chords fed to the engine and
 * through a direct call to Paste. Most tests install a FakeClipboard as the engine's IClipboard
 * service, so they can preset what is pasted and read back what was copied. The last test installs
 * none and checks the in-process fallback.
 */
using Quarn.Platform;
using Quarn.UI.Widgets;
using Quarn.UserInput;

namespace Quarn.Tests.UI.Widgets;

[Collection("UI")]
public class InputFieldClipboardTests : UIFixture
{
    private sealed class FakeClipboard : IClipboard
    {
        public string Text { get; set; } = "";

        public string GetText() => Text;

        public void SetText(string text) => Text = text;
    }

    /// <summary>
    /// Holds the key for one frame, then runs another with it released, so that a repeat of the
    /// same chord counts as a new press. With control false the key goes in alone.
    /// </summary>
    private void Chord(Key key, bool control = true)
    {
        var feed = Host.Engine.InputFeed;
        if (control)
            feed.Key(Key.LeftControl, true);
        feed.Key(key, true);
        Frame();
        feed.Key(key, false);
        if (control)
            feed.Key(Key.LeftControl, false);
        Frame();
    }

    [Fact]
    public void Keys_SelectAllCopyCutPaste_GoThroughTheInstalledClipboard()
    {
        var clipboard = new FakeClipboard { Text = "old" };
        Host.Engine.Services.Set<IClipboard>(clipboard);
        var input = NewInput();
        input.Text = "hello";
        var values = new List<string>();
        input.OnValueChanged.AddListener(values.Add);
        input.ActivateInputField();

        Chord(Key.C); // nothing selected: the clipboard keeps its text
        Assert.Equal("old", clipboard.Text);
        // Only a key event is fed, no text, so V without control neither pastes nor types.
        Chord(Key.V, control: false);
        Assert.Equal("hello", input.Text);

        Chord(Key.A);
        Assert.Equal("hello", input.SelectedText);
        Chord(Key.C);
        Assert.Equal("hello", clipboard.Text);
        Chord(Key.X);
        Assert.Equal(("", "hello"), (input.Text, clipboard.Text));
        // The cut left the field empty, so the first paste gives "hello" with the caret at 5, and
        // the second inserts there and ends at 10.
        Chord(Key.V);
        Chord(Key.V);
        Assert.Equal("hellohello", input.Text);
        Assert.Equal(10, input.CaretPosition);
        // Only the cut and the two pastes change the text; selecting and copying report nothing.
        Assert.Equal(["", "hello", "hellohello"], values);
    }

    [Theory]
    // The limit cuts a paste as it cuts typing, never inside a pair.
    [InlineData(LineType.SingleLine, 5, "ab", "cdefg", "abcde")]
    [InlineData(LineType.SingleLine, 4, "ab", "c\U0001F600", "abc")]
    [InlineData(LineType.SingleLine, 3, "abc", "d", "abc")]
    // Control characters never arrive; a single line drops line breaks, a multi-line keeps one per break.
    [InlineData(LineType.SingleLine, 0, "", "a\tb\bc\u0000", "abc")]
    [InlineData(LineType.SingleLine, 0, "", "one\r\ntwo\nthree", "onetwothree")]
    [InlineData(LineType.MultiLine, 0, "", "one\r\ntwo\rthree", "one\ntwo\nthree")]
    public void Paste_FollowsTheFieldsRulesLikeTyping(LineType lineType, int limit, string before, string pasted, string expected)
    {
        Host.Engine.Services.Set<IClipboard>(new FakeClipboard { Text = pasted });
        var input = NewInput();
        input.LineType = lineType;
        // A limit of 0 means no limit. With limit 4, "ab" takes the "c" to reach 3, but the emoji
        // needs two chars and would make 5, so it is dropped whole.
        input.CharacterLimit = limit;
        input.Text = before;
        input.ActivateInputField();

        input.Paste();

        Assert.Equal(expected, input.Text);
        Assert.True(input.IsFocused); // a pasted line break does not end a single-line edit
    }

    [Fact]
    public void Paste_OverASelection_ReplacesItAndReportsOnce()
    {
        Host.Engine.Services.Set<IClipboard>(new FakeClipboard { Text = "XY" });
        var input = NewInput();
        input.Text = "abcd";
        var values = new List<string>();
        input.OnValueChanged.AddListener(values.Add);
        input.CaretPosition = 1;
        // Caret 1 and anchor 3 select "bc", which leaves "a" and "d" around the pasted "XY".
        input.SelectionAnchorPosition = 3;

        input.Paste();

        Assert.Equal("aXYd", input.Text);
        // Removing the selection and inserting the text count as one change; "ad" is never
        // reported.
        Assert.Equal(["aXYd"], values);
    }

    [Fact]
    public void Clipboard_NoneInstalled_FieldsShareAnInProcessOne()
    {
        Assert.Null(Host.Engine.Services.Get<IClipboard>());
        var source = NewInput();
        var target = NewInput(y: 200);
        source.Text = "shared";
        source.ActivateInputField();
        Chord(Key.A);
        Chord(Key.C);

        // Moves the focus, so that the next chord reaches this field and not the source.
        target.ActivateInputField();
        Chord(Key.V);

        Assert.Equal("shared", target.Text);
        // The lookup gave null at the start, so using the fields has registered their shared
        // fallback as the engine's service.
        Assert.Same(InputField.Clipboard, Host.Engine.Services.Get<IClipboard>());
        Assert.Equal("shared", InputField.Clipboard.GetText());
    }
}
