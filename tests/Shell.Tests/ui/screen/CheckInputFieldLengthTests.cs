/*
 * Checks how CheckInputFieldLength cuts an input field's text to a limit counted in units, where a
 * character may count more than one. The cutting methods are called directly with a limit set by
 * hand, and the automatic cut is driven by typing and pasting through the engine's input feed. For
 * the automatic cut, the component takes its limit from the field when it starts, so NewField sets
 * the field's limit before it runs the first frame.
 */
using System.Numerics;
using App.UI;
using GameChannel;
using Quarn.Platform;
using Quarn.UI.Widgets;
using Quarn.UserInput;
using Shell.Testing;
using static App.UI.CheckInputFieldLength;

namespace Shell.Tests.UI;

public sealed class CheckInputFieldLengthTests : IDisposable
{
    /// <summary>
    /// One code point outside the basic plane, held as two chars, so a careless cut could split it.
    /// </summary>
    private const string Emoji = "\U0001F600";

    private readonly ShellFixture _fixture = new();
    private readonly UIScene _scene;

    public CheckInputFieldLengthTests() => _scene = new UIScene(_fixture.Host);

    public void Dispose()
    {
        _scene.Dispose();
        _fixture.Dispose();
    }

    private (InputField Input, CheckInputFieldLength Check) NewField(int characterLimit)
    {
        var go = _scene.Child("Name", typeof(Image), typeof(InputField), typeof(CheckInputFieldLength));
        UIScene.Place(go, Vector2.Zero, Vector2.Zero, new Vector2(400, 60), Vector2.Zero, Vector2.Zero);
        var input = go.GetComponent<InputField>()!;
        input.CharacterLimit = characterLimit;
        _scene.Frame(); // the behaviour starts
        return (input, go.GetComponent<CheckInputFieldLength>()!);
    }

    [Theory]
    // Latin letters count 1 in every mode; CJK counts 2.
    [InlineData(SplitType.GB, 10, "abcdefghijk", "abcdefghij")]
    [InlineData(SplitType.GB, 10, "中文中文中", "中文中文中")]
    [InlineData(SplitType.GB, 10, "中文中文中文", "中文中文中")]
    [InlineData(SplitType.GB, 10, "ab中文中文中", "ab中文中文")]
    [InlineData(SplitType.GB, 10, "éééééé", "ééééé")]
    [InlineData(SplitType.ASCII, 10, "???????????", "?????")]
    [InlineData(SplitType.ASCII, 3, "ab中", "ab")]
    [InlineData(SplitType.ASCII, 10, "abcdefghij", "abcdefghij")]
    [InlineData(SplitType.Unicode, 10, "éééééééééé", "éééééééééé")]
    [InlineData(SplitType.Unicode, 4, "ééé中", "ééé")]
    [InlineData(SplitType.Unicode, 10, "中中中中中中", "中中中中中")]
    [InlineData(SplitType.UTF8, 10, "éééééé", "ééééé")]
    [InlineData(SplitType.UTF8, 5, "a中文", "a中文")]
    // A pair counts 4 in every mode; the cut leaves it whole or takes it whole.
    [InlineData(SplitType.ASCII, 10, "abcdef" + Emoji, "abcdef" + Emoji)]
    [InlineData(SplitType.GB, 10, "abcdefg" + Emoji, "abcdefg")]
    [InlineData(SplitType.Unicode, 10, "abcdefg" + Emoji, "abcdefg")]
    [InlineData(SplitType.UTF8, 10, "abcdef" + Emoji + "x", "abcdef" + Emoji)]
    [InlineData(SplitType.GB, 4, Emoji + Emoji, Emoji)]
    [InlineData((SplitType)9, 10, "abc", "")]
    public void GetSplitName_ByMode_KeepsThePrefixWithinTheLimit(SplitType mode, int limit, string text, string expected)
    {
        // A field limit of 0 means no listener is attached, so setting the text does not cut it
        // before the call under test.
        var (input, check) = NewField(0);
        input.Text = text;
        check.nCharacterLimit = limit;

        // For "ab中文中文中" in GB mode, two letters and four CJK characters make 2 + 8 = 10, and a
        // fifth would make 12. An emoji after six letters fits exactly at 10, while after seven it
        // would reach 11 and is dropped whole. In ASCII mode a question mark counts 2, so five
        // fill the limit. An undefined mode gives an empty string.
        Assert.Equal(expected, check.GetSplitName(mode));
    }

    [Fact]
    public void SplitNameByUTF8_WritesEachCharactersBytesToTheEngineLog()
    {
        var (_, check) = NewField(0);
        check.nCharacterLimit = 10;

        check.SplitNameByUTF8("a中");

        // Each character writes two lines: its UTF-8 bytes in binary without leading zeros, then
        // the byte count. The count logged for 中 is 3, although it uses 2 units of the limit.
        Assert.Equal(
            ["[a中]1100001  ", "字节数=1", "[a中]11100100  10111000  10101101  ", "字节数=3"],
            _fixture.Log.Lines.Where(l => l.StartsWith('[') || l.StartsWith("字节数", StringComparison.Ordinal)));
    }

    [Fact]
    public void Start_FieldLimit_BecomesTheUnitLimitAndTypingIsCut()
    {
        var (input, check) = NewField(6);
        Assert.Equal(6, check.nCharacterLimit);
        Assert.Same(input, check.input);

        input.ActivateInputField();
        _fixture.Host.Engine.InputFeed.Text("中文中文");
        _scene.Frame();

        // The four typed characters would pass a limit of six characters, so the cut comes from
        // the unit count: three CJK characters make 6.
        Assert.Equal("中文中", input.Text);
    }

    [Fact]
    public void Start_FieldWithoutLimit_GetsNoListenerAndNoLimit()
    {
        var (input, check) = NewField(0);

        input.Text = "中文中文中文中文";

        // Zero means unlimited, so the component must not hook into the field at all.
        Assert.Equal(0, input.OnValueChanged.ListenerCount);
        Assert.Equal("中文中文中文中文", input.Text);
        Assert.Equal(0, check.nCharacterLimit);
    }

    [Fact]
    public void Paste_PastTheLimit_IsCutThroughTheDesktopSidesClipboard()
    {
        // Set up before the clipboard is fetched, since the service comes from this platform side.
        // The system clipboard is off, which keeps the test apart from the machine's own.
        _fixture.UsePlatform(engine => new DesktopPlatformSide(engine, systemClipboard: false));
        var clipboard = _fixture.Engine.Services.Get<IClipboard>();
        Assert.NotNull(clipboard);
        // The scripts' clipboard call and the field's paste meet in one clipboard.
        AndroidSDKHelper.FuncCall("setClipBoardString", "中文abc中文");
        var (input, _) = NewField(8);
        input.ActivateInputField();

        var feed = _fixture.Host.Engine.InputFeed;
        // Both keys go down before the frame, so the field sees V with Control held and pastes.
        feed.Key(Key.LeftControl, true);
        feed.Key(Key.V, true);
        _scene.Frame();

        // The kept part counts 2 + 2 + 3 = 7 units, and the next CJK character would make 9, over
        // the limit of 8.
        Assert.Equal("中文abc", input.Text);

        _fixture.Shell.Dispose();
        // Disposing the shell must also take the clipboard service back out of the engine.
        Assert.Null(_fixture.Engine.Services.Get<IClipboard>());
    }
}
