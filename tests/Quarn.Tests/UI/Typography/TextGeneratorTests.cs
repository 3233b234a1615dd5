/*
 * Checks the text generator on its own, without canvas or fixture: markup parsing, wrapping,
 * alignment, kerning and reuse of earlier results. Tests build settings with one helper, call
 * Populate and read back characters, lines and vertices. Character i of the source string, markup
 * included, owns entry i in Characters and the four vertices from 4 * i, so the indices in the
 * tests are positions in the raw text. The cursor's y falls from line to line.
 */
using System.Numerics;
using Quarn.UI.Typography;

namespace Quarn.Tests.UI.Typography;

public class TextGeneratorTests
{
    /// <summary>
    /// Width and height are given in unscaled units and multiplied by the scale here, so the
    /// extents match the scaled glyphs. The centred pivot puts x = 0 in the middle of the
    /// rectangle.
    /// </summary>
    private static TextGenerationSettings Settings(float width = 1000, float height = 200, TextAnchor alignment = TextAnchor.UpperLeft, float scale = 1f)
        => new()
        {
            Font = Font.Default,
            FontSize = 20,
            LineSpacing = 1,
            RichText = true,
            Alignment = alignment,
            HorizontalOverflow = HorizontalWrapMode.Wrap,
            VerticalOverflow = VerticalWrapMode.Overflow,
            GenerationExtents = new Vector2(width, height) * scale,
            Pivot = new Vector2(0.5f, 0.5f),
            Color = Color.White,
            ScaleFactor = scale,
        };

    /// <summary>
    /// Counts from the vertices alone, as a check on the generator's own count. A character that
    /// draws nothing still has four vertices, but its first two share a position.
    /// </summary>
    private static int VisibleQuads(TextGenerator g)
    {
        int n = 0;
        for (int i = 0; i < g.Verts.Count; i += 4)
        {
            if (g.Verts[i].Position != g.Verts[i + 1].Position)
                n++;
        }
        return n;
    }

    /// <summary>
    /// Spaces, line breaks and valid tags are not visible, and a quad tag counts as one. Tags that
    /// are not understood or have no opening partner are drawn as typed: the unknown colour gives
    /// 14 + 1 + 8 = 23, and the link with a space in it gives 20 characters less 2 spaces = 18.
    /// </summary>
    [Theory]
    [InlineData("plain text", 9)]
    [InlineData("中文和English", 10)]
    [InlineData("<b>hi</b><quad url=ui/a.png size=32 width=1 />x", 4)]
    [InlineData("<color=#FF000080>红</color> <i>it</i>\n<size=30>big</size>", 6)]
    [InlineData("</b>stray", 9)]
    [InlineData("<color=nosuch>x</color>", 23)]
    [InlineData("<a href={item:1}>go</a>!", 3)]
    [InlineData("<a href={x y}>go</a>", 18)] // a target with a space is no link: drawn as typed
    [InlineData("</a>x", 5)]
    public void Populate_MixedText_OneQuadPerCharacterAndVisibleCountMatches(string text, int visible)
    {
        var g = new TextGenerator();
        g.Populate(text, Settings());

        Assert.Equal(text.Length, g.Characters.Count);
        Assert.Equal(text.Length * 4, g.Verts.Count);
        Assert.Equal(visible, g.CharacterCountVisible);
        Assert.Equal(visible, VisibleQuads(g));
    }

    [Fact]
    public void Populate_CjkText_GlyphsComeFromTheFallbackFont()
    {
        var g = new TextGenerator();
        g.Populate("漢字", Settings());

        Assert.Equal(2, g.CharacterCountVisible);
        // The bounds allow one unit either side of the font size of 20.
        Assert.InRange(g.Characters[0].CharWidth, 19f, 21f); // a CJK glyph is one em wide
        Assert.True(g.Characters[1].CursorPos.X > g.Characters[0].CursorPos.X);
    }

    [Fact]
    public void Populate_RichText_ColourAppliesInsideTagAndMarkupIsDegenerate()
    {
        var g = new TextGenerator();
        g.Populate("a<color=red>b</color>c", Settings());

        // 'a' is character 0 and the opening tag takes 1 to 11, so 'b' is 12. The closing tag
        // takes 13 to 20, which makes 'c' 21, and its full green shows that the base white is
        // back.
        Assert.Equal((byte)255, g.Verts[4 * 12].Color.R);
        Assert.Equal((byte)0, g.Verts[4 * 12].Color.G);
        Assert.Equal((byte)255, g.Verts[4 * 21].Color.G);
        // Vertices 4 and 5 belong to the '<' of the opening tag.
        Assert.Equal(g.Verts[4], g.Verts[5]);
        // Markup neither advances nor draws: 'b' starts where 'a' ended.
        Assert.Equal(g.Characters[0].CursorPos.X + g.Characters[0].CharWidth, g.Characters[12].CursorPos.X, 3);
        Assert.Equal(0, g.Characters[1].CharWidth);
    }

    [Fact]
    public void Populate_MarkupOff_TagsAreDrawnLiterally()
    {
        var g = new TextGenerator();
        var s = Settings() with { RichText = false };
        g.Populate("<b>x</b>", s);

        Assert.Equal(8, g.CharacterCountVisible);
    }

    [Fact]
    public void Populate_QuadTag_PlaceholderSizedBySizeTimesWidth()
    {
        var g = new TextGenerator();
        g.Populate("<quad url=ui/emoji/smile.png size=32 width=1.5 />", Settings(scale: 2));

        Assert.Equal(1, g.CharacterCountVisible);
        // The placeholder is carried by the tag's first character. Vertices 0 and 2 are opposite
        // corners, upper left and lower right, so their differences give the size: 32 * 1.5 * 2 =
        // 96 wide and 64 high.
        var a = g.Verts[0].Position;
        var c = g.Verts[2].Position;
        Assert.Equal(32 * 1.5f * 2, c.X - a.X, 3);
        Assert.Equal(32 * 2, a.Y - c.Y, 3);
    }

    [Fact]
    public void Populate_NarrowRectangle_WrapsAtSpacesAndBetweenCjkCharacters()
    {
        var g = new TextGenerator();
        g.Populate("hello world", Settings(width: 70));
        Assert.Equal(2, g.Lines.Count);
        // The second line starts at 'w', index 6. The space at 5 stays with the first line, so the
        // new line begins flush left.
        Assert.Equal(6, g.Lines[1].StartCharIdx);
        Assert.Equal(g.Characters[0].CursorPos.X, g.Characters[6].CursorPos.X, 3);
        Assert.True(g.Characters[6].CursorPos.Y < g.Characters[0].CursorPos.Y);

        // Glyphs are about 20 wide, so two fit into 45 and a third would need 60. Six characters
        // make three lines without a space to break at.
        g.Populate("一二三四五六", Settings(width: 45));
        Assert.Equal(3, g.Lines.Count);
        Assert.Equal(2, g.Lines[1].StartCharIdx);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f)]
    [InlineData(TextAnchor.MiddleCenter, 0f)]
    [InlineData(TextAnchor.LowerRight, 100f)]
    public void Populate_Alignment_PlacesLineInsideRectangle(TextAnchor anchor, float expectedCentreX)
    {
        var g = new TextGenerator();
        g.Populate("abc", Settings(width: 200, height: 100, alignment: anchor));

        float left = g.Characters[0].CursorPos.X;
        float right = g.Characters[2].CursorPos.X + g.Characters[2].CharWidth;
        float width = right - left;
        float centre = (left + right) / 2;
        // Only the sign of the given number is used, to pick the side. The rectangle runs from
        // -100 to 100, so a line against an edge has its centre half its own width inside that
        // edge.
        float expected = expectedCentreX switch { < 0 => -100 + width / 2, > 0 => 100 - width / 2, _ => 0 };
        Assert.Equal(expected, centre, 2);
    }

    [Fact]
    public void Populate_LineSpacing_ScalesDistanceBetweenLines()
    {
        var g = new TextGenerator();
        g.Populate("a\nb", Settings());
        // Index 2 is 'b', since the line break is character 1.
        float single = g.Characters[0].CursorPos.Y - g.Characters[2].CursorPos.Y;
        g.Populate("a\nb", Settings() with { LineSpacing = 2 });
        float twice = g.Characters[0].CursorPos.Y - g.Characters[2].CursorPos.Y;

        Assert.Equal(single * 2, twice, 2);
    }

    // DejaVu Sans kerns "T" before "o" (and "A" before "V") by several pixels at 40 px.
    [Theory]
    [InlineData("To", 0, 1, true)]
    [InlineData("AV", 0, 1, true)]
    [InlineData("T<color=red>o</color>", 0, 12, true)] // markup that keeps font and size
    [InlineData("T<b>o</b>", 0, 4, true)]
    [InlineData("T<size=40>o</size>", 0, 10, true)] // the same size again
    [InlineData("T<size=30>o</size>", 0, 10, false)]
    [InlineData("T\no", 0, 2, false)]
    [InlineData("T<quad size=10 width=0 />o", 0, 25, false)]
    [InlineData("oo", 0, 1, false)] // a pair the font does not kern
    public void Populate_AdjacentGlyphs_KernedOnlyWithinOneFontAndSizeOnALine(string text, int first, int second, bool kerned)
    {
        text = text.Replace("\\n", "\n", StringComparison.Ordinal);
        var g = new TextGenerator();
        g.Populate(text, Settings() with { FontSize = 40 });

        var a = g.Characters[first];
        var b = g.Characters[second];
        if (b.CursorPos.Y < a.CursorPos.Y)
        {
            // After a line break the glyph starts at the line's left edge.
            Assert.Equal(a.CursorPos.X, b.CursorPos.X, 3);
            return;
        }
        // CharWidth is the full advance, so the gap is zero when the second glyph starts where the
        // first one ends and negative when kerning pulls it in. Markup in between adds no width.
        // The quad of width 0 adds none either, yet it must still separate the pair.
        float gap = b.CursorPos.X - (a.CursorPos.X + a.CharWidth);
        if (kerned)
            Assert.InRange(gap, -10f, -1f);
        else
            Assert.Equal(0f, gap, 3);
    }

    [Fact]
    public void Populate_KernedPair_NarrowerLineSoItFitsWhereTheSumOfAdvancesWouldWrap()
    {
        var g = new TextGenerator();
        var s = Settings() with { FontSize = 40 };
        g.Populate("To", s);
        // Measured with 1000 units of room, so this is the width of the unwrapped line with
        // kerning included.
        float kernedWidth = g.MaxLineWidth;
        float advances = g.Characters[0].CharWidth + g.Characters[1].CharWidth;
        Assert.True(kernedWidth < advances);

        // Half a unit of slack absorbs rounding but is less than the kerning, which the test above
        // puts at 1 or more. Wrapping by the sum of advances would therefore break this line in
        // two.
        g.Populate("To", s with { GenerationExtents = new Vector2(kernedWidth + 0.5f, 200) });
        Assert.Single(g.Lines);
    }

    [Fact]
    public void Populate_SameTextAgain_AllocatesNothing()
    {
        var g = new TextGenerator();
        var s = Settings();
        const string text = "To <b>kern</b> or not <quad size=20 width=1 />";
        g.Populate(text, s);
        g.Populate(text, s); // compiles the unchanged-text path

        // The counter covers this thread only, so allocations by tests running in parallel do not
        // disturb it. Settings and text are made before the first reading to keep them out of the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        g.Populate(text, s);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
