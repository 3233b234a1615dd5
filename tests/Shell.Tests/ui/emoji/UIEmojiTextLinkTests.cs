/*
 * Checks that link markup in an emoji text becomes clickable boxes which raise the link's target.
 * Tests create a text through EmojiScene, let two frames pass so that the mesh and then the links
 * exist, and compare the boxes with the cursor positions of the text generator. Clicks are sent as
 * screen points worked out from those boxes, and the outcome is read from the recorded targets and
 * the shell's log.
 */
using System.Numerics;
using Quarn.UI.Typography;

namespace Shell.Tests.UI;

public sealed class UIEmojiTextLinkTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the scaled-canvas test swaps in another scene and Dispose must then
    /// release that one.
    /// </summary>
    private EmojiScene _emoji = new();

    public void Dispose() => _emoji.Dispose();

    [Fact]
    public void OneLineLink_BoxFromStartToEndCursor_ClickInsideRaisesTargetOutsideNothing()
    {
        var text = _emoji.Text("go <a href={item:1}>Sword</a> now");
        _emoji.Settle();

        var link = Assert.Single(text.HyperLinks);
        Assert.Equal(("item:1", "Sword"), (link.Href, link.Text));
        var chars = text.CachedTextGenerator.Characters;
        // The index into the string also serves as the index into the generator's characters. Five
        // places on is the cursor after the "d", which is the right edge of the word.
        int start = text.Value.IndexOf("Sword", StringComparison.Ordinal);
        Assert.Equal(chars[start].CursorPos.X, link.Rect.XMin, 3);
        Assert.Equal(chars[start + 5].CursorPos.X, link.Rect.XMax, 3);
        Assert.Equal(chars[start].CursorPos.Y, link.Rect.YMax, 3);
        Assert.True(_emoji.Shell.Log.Has("HyperLink: text=Sword"));

        _emoji.Scene.Click(EmojiScene.ScreenOf(text, link.Rect.Center));
        Assert.Equal(["item:1"], _emoji.Clicks);
        Assert.True(_emoji.Shell.Log.Has("Click: href=item:1, text=Sword"));
        Assert.True(_emoji.Shell.Log.Has(",text:Sword"));

        // One click lands 8 pixels left of the box and one 4 pixels above it. The list is not
        // cleared in between, so a single entry afterwards means neither raised anything.
        _emoji.Scene.Click(EmojiScene.ScreenOf(text, new Vector2(link.Rect.XMin - 8, link.Rect.Center.Y)));
        _emoji.Scene.Click(EmojiScene.ScreenOf(text, new Vector2(link.Rect.Center.X, link.Rect.YMax + 4)));
        Assert.Single(_emoji.Clicks);
    }

    [Fact]
    public void LinkTextWithMarkup_LoggedWithoutStyleTagsAndSpacesStoredWithoutAnyTag()
    {
        var text = _emoji.Text("<a href={shop}><color=#00ff00><size=30>Big</size> Sword</color></a>");
        _emoji.Settle();

        // The log drops the color tags and the space but keeps the size tags, while the stored
        // text loses the size tags too.
        Assert.True(_emoji.Shell.Log.Has("HyperLink: text=<size=30>Big</size>Sword"));
        Assert.Equal("BigSword", Assert.Single(text.HyperLinks).Text);
        // The link's markup draws nothing.
        Assert.Equal("BigSword".Length, text.CachedTextGenerator.CharacterCountVisible);
    }

    [Fact]
    public void WrappedLink_TwoBoxesWithTheSameTarget_ClickOnTheSecondLineRaisesIt()
    {
        var text = _emoji.Text("Visit the <a href={npc:7}>old lighthouse keeper</a> soon", size: new Vector2(220, 200));
        _emoji.Settle();

        Assert.Equal(2, text.HyperLinks.Count);
        var (first, second) = (text.HyperLinks[0], text.HyperLinks[1]);
        Assert.All(text.HyperLinks, l => Assert.Equal(("npc:7", "oldlighthousekeeper"), (l.Href, l.Text)));
        // The first box runs on to a full text width right of the pivot and the second starts a
        // full width left of it, so at one pixel per unit the limits are 220 and -220.
        float width = 220 * text.PixelsPerUnit;
        Assert.Equal(width, first.Rect.XMax, 3);
        Assert.Equal(-width, second.Rect.XMin, 3);
        Assert.True(second.Rect.YMax < first.Rect.YMax);

        // The link ends further right than it starts: still two lines, and the start of the
        // second line (left of where the link began) is part of it.
        var chars = text.CachedTextGenerator.Characters;
        int light = text.Value.IndexOf("lighthouse", StringComparison.Ordinal);
        Assert.True(chars[light].CursorPos.X < chars[text.Value.IndexOf("old", StringComparison.Ordinal)].CursorPos.X);
        // Just inside the second box, 4 pixels into the "l" and 1 below its top. The first box
        // must not contain the point, or the click would prove nothing about the second.
        var onSecondLine = new Vector2(chars[light].CursorPos.X + 4, second.Rect.YMax - 1);
        Assert.False(first.Contains(onSecondLine.X, onSecondLine.Y));
        _emoji.Scene.Click(EmojiScene.ScreenOf(text, onSecondLine));
        Assert.Equal(["npc:7"], _emoji.Clicks);
    }

    [Fact]
    public void LinkWithoutVisibleText_ClickInsideItsBoxRaisesNothing()
    {
        var text = _emoji.Text("x<a href={hidden}>    </a>y");
        _emoji.Settle();
        var link = Assert.Single(text.HyperLinks);
        Assert.Equal(string.Empty, link.Text);

        _emoji.Scene.Click(EmojiScene.ScreenOf(text, link.Rect.Center));

        Assert.Empty(_emoji.Clicks);
        // The hit itself is still logged, with an empty text, which shows that the click reached
        // the box and only the event was held back.
        Assert.True(_emoji.Shell.Log.Has(",text:"));
        Assert.False(_emoji.Shell.Log.Has("Click: href=hidden"));
    }

    [Fact]
    public void LinkTargetWithSpace_NoLinkAndTheMarkupDrawnAsTyped()
    {
        const string value = "<a href={bad target}>x</a>";
        var text = _emoji.Text(value);
        _emoji.Settle();

        Assert.Empty(text.HyperLinks);
        // The two characters taken off are the spaces after "a" and inside the target: of 26
        // characters, 24 are drawn.
        Assert.Equal(value.Length - 2, text.CachedTextGenerator.CharacterCountVisible);
    }

    [Fact]
    public void Links_NoLayoutControllerAndScaledCanvas_BoxesFromTheDrawnLayout()
    {
        // The old scene goes first because disposing resets the process-wide pool, which the new
        // scene must not share.
        _emoji.Dispose();
        var big = _emoji = new EmojiScene(1500, 2668);
        var text = big.Text("<a href={a}>first</a> and <a href={b}>second</a>", alignment: TextAnchor.MiddleCenter);
        big.Settle();

        Assert.Equal(["a", "b"], text.HyperLinks.Select(l => l.Href));
        Assert.Equal(2, text.PixelsPerUnit);
        // The box is in generator pixels, which ScreenOf adds to the pivot unscaled. A box in
        // design units would put this click at half the distance from the pivot.
        big.Scene.Click(EmojiScene.ScreenOf(text, text.HyperLinks[1].Rect.Center));
        Assert.Equal(["b"], big.Clicks);
    }
}
