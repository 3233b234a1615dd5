/*
 * Checks that TextGradient colours each character from its top to its bottom colour, and how those
 * colours are set from text or values. The constructor builds a two-line label and steps one
 * frame, so every test starts with a finished mesh in the default white to black. Tests of the
 * drawn result change colours, step another frame and read the mesh through Characters and
 * AssertGradient. The others read the colour fields or pass vertices to ModifyVertices directly,
 * with no frame needed.
 */
using System.Numerics;
using Quarn;
using Quarn.UI.Drawing;
using Quarn.UI.Widgets;
using Shell.Testing;

namespace Shell.Tests.UI;

public sealed class TextGradientTests : IDisposable
{
    private static readonly Color32 s_white = new(255, 255, 255, 255);
    private static readonly Color32 s_black = new(0, 0, 0, 255);
    private static readonly Color32 s_red = new(255, 0, 0, 255);
    private static readonly Color32 s_green = new(0, 255, 0, 255);
    private static readonly Color32 s_blue = new(0, 0, 255, 255);

    private readonly ShellFixture _fixture = new();
    private readonly UIScene _scene;
    private readonly Text _text;
    private readonly TextGradient _gradient;

    public TextGradientTests()
    {
        _scene = new UIScene(_fixture.Host);
        var go = _scene.Child("Label", typeof(Text), typeof(TextGradient));
        UIScene.Place(go, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        _text = go.GetComponent<Text>()!;
        _text.FontSize = 40;
        // Matches neither end of the gradient, so the text's own colour would show up if it leaked
        // into the mesh.
        _text.Color = new Color(0.2f, 0.6f, 0.4f);
        // Four visible letters on two lines, which is the count AssertGradient expects.
        _text.Value = "Ab\ngQ";
        _gradient = go.GetComponent<TextGradient>()!;
        _scene.Frame();
    }

    public void Dispose()
    {
        _scene.Dispose();
        _fixture.Dispose();
    }

    /// <summary>Every visible character as its six vertices.</summary>
    private List<UIVertex[]> Characters()
    {
        // Cuts the mesh into runs of six vertices, two triangles per character. Runs without
        // height are dropped because they have no top and bottom to compare.
        var v = _text.Mesh.Vertices;
        var groups = Enumerable.Range(0, v.Count / 6).Select(i => v.Skip(i * 6).Take(6).ToArray());
        return [.. groups.Where(g => g.Max(p => p.Position.Y) > g.Min(p => p.Position.Y))];
    }

    private void AssertGradient(Color32 top, Color32 bottom)
    {
        var characters = Characters();
        // Checked first, since an empty list would pass the loop below without testing anything.
        Assert.Equal(4, characters.Count);
        foreach (var c in characters)
        {
            // Comparing floats exactly is sound here: high and low are taken from the very
            // vertices they are compared with.
            float high = c.Max(p => p.Position.Y), low = c.Min(p => p.Position.Y);
            Assert.All(c.Where(p => p.Position.Y == high), p => Assert.Equal(top, p.Color));
            Assert.All(c.Where(p => p.Position.Y == low), p => Assert.Equal(bottom, p.Color));
        }
    }

    [Fact]
    public void ModifyMesh_TwoLines_EachCharacterRunsTheWholeGradientIgnoringTheTextColour()
    {
        AssertGradient(s_white, s_black);

        // Each line lies in its own band, so a block-wide gradient would give the first line's bottoms grey.
        var characters = Characters();
        // Character 0 is "A" on the first line and 2 is "g" on the second; even the lowest point
        // of the first is above the highest of the second.
        Assert.True(characters[0].Min(p => p.Position.Y) > characters[2].Max(p => p.Position.Y));
    }

    [Fact]
    public void ModifyVertices_PartOfTheWay_InterpolatesEachChannel()
    {
        _gradient.topColor = new Color32(200, 100, 0, 255);
        _gradient.bottomColor = new Color32(0, 0, 200, 55);
        var quad = new List<UIVertex>();
        // Heights run from 0 to 10. Vertex 4 at 2.5 is a quarter of the way up, while vertices 1
        // and 5 sit exactly on the ends.
        foreach (var y in new[] { 0f, 10f, 10f, 10f, 2.5f, 0f })
            quad.Add(new UIVertex(new Vector3(0, y, 0), s_green, Vector2.Zero));

        _gradient.ModifyVertices(quad);

        // Bottom plus a quarter of the difference to the top: red 0 + 50, green 0 + 25, blue 200 -
        // 50, alpha 55 + 50. The vertices' green start colour plays no part.
        Assert.Equal(new Color32(50, 25, 150, 105), quad[4].Color);
        Assert.Equal(_gradient.topColor, quad[1].Color);
        Assert.Equal(_gradient.bottomColor, quad[5].Color);
    }

    [Fact]
    public void ChangeColor_WithUpdate_RedrawsTheNextFrame()
    {
        // The last argument asks for a redraw, so the next frame rebuilds the mesh with the new
        // colours.
        _gradient.ChangeColor("#FF0000", "#0000FF", true);
        _scene.Frame();

        AssertGradient(s_red, s_blue);
    }

    /// <summary>
    /// Each end is parsed on its own: an empty text leaves the top white and does not stop the
    /// bottom from changing.
    /// </summary>
    [Fact]
    public void ChangeColor_EmptyTopText_ChangesOnlyTheBottom()
    {
        _gradient.ChangeColor("", "#00FF00", true);
        _scene.Frame();

        AssertGradient(s_white, s_green);
    }

    /// <summary>
    /// Type 1 sets the top; 0 and 2 both set the bottom. Empty, null or malformed text such as
    /// "#12" leaves both ends at their defaults of white and black.
    /// </summary>
    [Theory]
    [InlineData("#F00", 1, "#F00", "#000")]
    [InlineData("#F00", 0, "#FFF", "#F00")]
    [InlineData("blue", 2, "#FFF", "#00F")]
    [InlineData("#FF000080", 1, "#FF000080", "#000")]
    [InlineData("", 1, "#FFF", "#000")]
    [InlineData("#12", 0, "#FFF", "#000")]
    [InlineData(null, 1, "#FFF", "#000")]
    public void SetOneColor_TypeChoosesTheEnd_UnparsableChangesNothing(string? text, int type, string top, string bottom)
    {
        _gradient.SetOneColor(text!, type);

        Assert.Equal(Parse(top), _gradient.topColor);
        Assert.Equal(Parse(bottom), _gradient.bottomColor);
    }

    [Fact]
    public void SetTopAndBottomColor_FloatColours_BecomeBytes()
    {
        _gradient.SetTopColor(new Color(1, 0.5f, 0));
        _gradient.SetBottomColor(Color.Clear);

        // Half of 255 is 127.5, which becomes 128, so channels are rounded and not cut off.
        Assert.Equal(new Color32(255, 128, 0, 255), _gradient.topColor);
        Assert.Equal(new Color32(0, 0, 0, 0), _gradient.bottomColor);
    }

    private static Color32 Parse(string html)
    {
        // A mistyped colour in a test row fails here instead of being compared as a default value.
        Assert.True(Color.TryParseHtml(html, out var c));
        return c.ToColor32();
    }
}
