/*
 * Covers the way from a graphic to its mesh and on to the batched draw list. The first tests set
 * up an image or text, run a frame so that its mesh is built, and check vertices, UVs and areas in
 * local units. The later ones call Build on the UI after a frame and check stencil states, clip
 * rectangles, batching by texture and canvas sorting. Expected positions follow from anchoring at
 * the centre, which puts a shape's local origin in its middle.
 */
using System.Numerics;
using Quarn.AppServices;
using Quarn.UI;
using Quarn.UI.Drawing;
using Quarn.UI.Events;
using Quarn.UI.Masking;
using Quarn.UI.Typography;
using Quarn.UI.Widgets;

namespace Quarn.Tests.UI.Drawing;

[Collection("UI")]
public class GraphicMeshTests : UIFixture
{
    /// <summary>Recolours every vertex, as a gradient effect would.</summary>
    public sealed class PaintRed : Behaviour, IMeshModifier
    {
        /// <summary>
        /// Counts mesh builds, since the modifier runs once in each.
        /// </summary>
        public int Calls { get; set; }

        /// <summary>
        /// Reads the mesh as a flat list of triangle corners and writes it back whole. Each changed
        /// vertex is a new value, so it must be stored in the list again.
        /// </summary>
        public void ModifyMesh(MeshBuilder mesh)
        {
            Calls++;
            var stream = new List<UIVertex>();
            mesh.GetTriangleStream(stream);
            for (int i = 0; i < stream.Count; i++)
                stream[i] = stream[i] with { Color = new Color32(255, 0, 0, 255) };
            mesh.SetTriangleStream(stream);
        }
    }

    /// <summary>
    /// Borders of 8 at the sides and 4 at top and bottom on a 32-pixel texture, so the inner
    /// rectangle begins at a U of 8 / 32 = 0.25.
    /// </summary>
    private static Quarn.Assets.Sprite FrameSprite() => UITextures.WholeSprite(new Quarn.Assets.Texture2D(32, 32), new Vector4(8, 4, 8, 4));

    /// <summary>
    /// Centred on its parent, so a width of 100 gives local X from -50 to 50.
    /// </summary>
    private Image NewImage(Vector2 size)
    {
        var go = Child("Image", typeof(Image));
        Place(go, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), size);
        return go.GetComponent<Image>()!;
    }

    [Fact]
    public void Sliced_NineQuadsWithBordersKeptAndUvsAtTheInnerRectangle()
    {
        var image = NewImage(new Vector2(100, 60));
        image.Sprite = FrameSprite();
        image.Type = ImageType.Sliced;
        Frame();

        var v = image.Mesh.Vertices;
        // Nine quads with four vertices each; neighbours do not share corners.
        Assert.Equal(36, v.Count);
        // Dropping duplicates leaves the grid lines. Borders keep their size while the middle
        // stretches: -50 + 8 = -42 across and -30 + 4 = -26 up.
        var xs = v.Select(p => p.Position.X).Distinct().Order().ToArray();
        var ys = v.Select(p => p.Position.Y).Distinct().Order().ToArray();
        Assert.Equal([-50f, -42f, 42f, 50f], xs);
        Assert.Equal([-30f, -26f, 26f, 30f], ys);
        // The inner U values come from the texture, (32 - 8) / 32 = 0.75 for the right one, and do
        // not depend on the size of the image.
        Assert.Equal([0f, 0.25f, 0.75f, 1f], v.Select(p => p.Uv0.X).Distinct().Order().ToArray());
    }

    [Fact]
    public void Sliced_RectangleSmallerThanBorders_ShrinksThemInProportion()
    {
        var image = NewImage(new Vector2(8, 60));
        image.Sprite = FrameSprite();
        image.Type = ImageType.Sliced;
        Frame();

        // The side borders want 16 units but only 8 are there, so both shrink by half to 4 and
        // meet at 0. That leaves three distinct lines instead of four.
        var xs = image.Mesh.Vertices.Select(p => p.Position.X).Distinct().Order().ToArray();
        Assert.Equal([-4f, 0f, 4f], xs);
    }

    /// <summary>
    /// Origin0 fills from the left and Origin1 from the right, so a quarter covers -50 to -25 or 25
    /// to 50. A vertical fill keeps the full width and shortens the height instead.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Origin0, 0.25f, -50f, -25f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Origin1, 0.25f, 25f, 50f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Origin0, 0.5f, -50f, 50f)]
    public void Filled_LinearFill_CoversTheFilledPart(FillMethod method, FillOrigin origin, float amount, float xMin, float xMax)
    {
        var image = NewImage(new Vector2(100, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        Frame();

        var v = image.Mesh.Vertices;
        Assert.Equal(4, v.Count);
        Assert.Equal(xMin, v.Min(p => p.Position.X));
        Assert.Equal(xMax, v.Max(p => p.Position.X));
        float height = v.Max(p => p.Position.Y) - v.Min(p => p.Position.Y);
        Assert.Equal(method == FillMethod.Vertical ? 100 * amount : 100, height);
        // The U span must match the part shown: 25 units of 100 take 0.25 of the texture. The
        // image is cropped, not squeezed.
        Assert.Equal(xMax - xMin, v.Max(p => p.Uv0.X) * 100 - v.Min(p => p.Uv0.X) * 100, 3);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Filled_Radial_AreaMatchesFillAmount(float amount, float expectedFraction)
    {
        var image = NewImage(new Vector2(100, 100));
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = amount;
        Frame();

        var v = image.Mesh.Vertices;
        var idx = image.Mesh.Indices;
        // Summing triangle areas checks the fill without fixing how the shape is cut up.
        // Overlapping triangles would show as too large a sum.
        float area = 0;
        for (int i = 0; i < idx.Count; i += 3)
        {
            var a = v[idx[i]].Position;
            var b = v[idx[i + 1]].Position;
            var c = v[idx[i + 2]].Position;
            // Half the cross product of two edges is the triangle's area; the absolute value
            // accepts either winding.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        // The full square is 100 * 100 = 10000, so a quarter must give 2500 to the nearest whole
        // unit. A fill of zero must cover nothing.
        Assert.Equal(expectedFraction * 10000, area, 0);
    }

    [Fact]
    public void Mesh_BuiltOnlyWhenDirty_AndModifiersRunAfterTheGraphic()
    {
        var image = NewImage(new Vector2(10, 10));
        var paint = image.GameObject.AddComponent<PaintRed>();
        image.SetVerticesDirty();
        Frame();
        // Taken as a baseline, so the test does not depend on how many builds the setup caused.
        // Idle frames must add none and one colour change exactly one.
        int calls = paint.Calls;

        Frame(3);
        Assert.Equal(calls, paint.Calls);
        Assert.All(image.Mesh.Vertices, v => Assert.Equal(new Color32(255, 0, 0, 255), v.Color));

        image.Color = Color.Blue;
        Frame();
        Assert.Equal(calls + 1, paint.Calls);
    }

    [Fact]
    public void Text_PerCharacterInfoIndexedLikeTheString()
    {
        var go = Child("Text", typeof(Text));
        Place(go, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(300, 200));
        var text = go.GetComponent<Text>()!;
        text.FontSize = 24;
        // Mixes what can upset the indexing: colour tags, CJK characters, a line break and an
        // inline quad placeholder.
        text.Value = "hi <color=#00FF00>绿色</color>\n<quad url=a/b.png size=32 width=1 />x";
        Frame();

        var g = text.CachedTextGenerator;
        // Markup characters get an entry and four vertices too, though they draw nothing. That is
        // what lets an index into the string, times four, find a character's vertices below.
        Assert.Equal(text.Value.Length, g.Characters.Count);
        Assert.Equal(text.Value.Length * 4, text.Mesh.Vertices.Count);
        // "hi", two CJK glyphs, the placeholder and "x" draw; everything else is degenerate.
        Assert.Equal(6, g.CharacterCountVisible);
        int green = text.Value.IndexOf('绿');
        Assert.Equal(new Color32(0, 255, 0, 255), text.Mesh.Vertices[green * 4].Color);
        int quad = text.Value.IndexOf("<quad", StringComparison.Ordinal);
        // Y points up, so a lower line has the smaller value.
        Assert.True(g.Characters[quad].CursorPos.Y < g.Characters[0].CursorPos.Y, "the placeholder is on the second line");
    }

    [Fact]
    public void Text_CanvasScale_GeneratorInPixelsMeshInUnits()
    {
        // Twice the 750 by 1334 screen that other tests use, which makes one canvas unit two
        // pixels.
        Screen.Width = 1500;
        Screen.Height = 2668;
        var go = Child("Text", typeof(Text));
        Place(go, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(300, 100));
        var text = go.GetComponent<Text>()!;
        text.Value = "W";
        Frame();

        Assert.Equal(2f, text.PixelsPerUnit);
        var pixelWidth = text.CachedTextGenerator.Characters[0].CharWidth;
        var meshWidth = text.Mesh.Vertices[1].Position.X - text.Mesh.Vertices[0].Position.X;
        // The generator works in pixels and the mesh in units, so the mesh width is about half.
        // The range leaves room for a glyph quad that differs a little from the character's
        // reported width.
        Assert.InRange(meshWidth, pixelWidth / 2 - 2, pixelWidth / 2 + 1);
    }

    [Fact]
    public void DrawList_MaskedChildren_UseStencilEqualAndMaskClearsAfter()
    {
        // A mask inside a masked child, so two stencil levels are in use at once.
        var mask = Child("Mask", typeof(Image), typeof(Mask));
        Place(mask, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        var inner = Child(mask, "Inner", typeof(Image));
        var nested = Child(inner, "Nested", typeof(Image), typeof(Mask));
        var deep = Child(nested, "Deep", typeof(Image));
        Frame();
        var list = new UIDrawList();
        list.Build(Ui);

        var materials = list.Batches.Select(b => b.Material).ToList();
        // In order: the outer mask, Inner, the nested mask, Deep, then the two quads that undo the
        // nested and the outer mask.
        Assert.Equal(6, materials.Count);
        Assert.Equal((1, CompareFunction.Always, StencilOp.Replace), Stencil(materials[0]));
        Assert.Equal((1, CompareFunction.Equal, StencilOp.Keep), Stencil(materials[1]));
        // The nested mask writes 3, its own bit 2 added to the outer bit 1. Its read mask of 1
        // compares the outer bit alone, so it marks only pixels the outer mask already let
        // through.
        Assert.Equal((3, CompareFunction.Equal, StencilOp.Replace), Stencil(materials[2]));
        Assert.Equal(1, materials[2].StencilReadMask);
        Assert.Equal((3, CompareFunction.Equal, StencilOp.Keep), Stencil(materials[3]));
        // Undoing goes from the inside out: the stencil returns to 1 for the outer mask's
        // remaining content, and then to zero. Neither quad may write colour.
        Assert.Equal((1, CompareFunction.Equal, StencilOp.Replace), Stencil(materials[4]));
        Assert.Equal((1, CompareFunction.Always, StencilOp.Zero), Stencil(materials[5]));
        Assert.All(materials[4..], m => Assert.Equal(ColorWriteMask.None, m.ColorMask));
        // The batches together must account for the whole index buffer.
        Assert.Equal(list.Batches.Sum(b => b.IndexCount), list.Indices.Count);
        _ = deep;
    }

    [Fact]
    public void DrawList_RectMask2D_ClipsChildrenToItsScreenRectangle()
    {
        var clip = Child("Clip", typeof(RectMask2D), typeof(Image));
        // With anchors and pivot at the lower left corner, position and size give the screen
        // rectangle directly.
        Place(clip, new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, 50), new Vector2(10, 20), new Vector2(0, 0));
        Child(clip, "Inside", typeof(Image));
        Frame();
        var list = new UIDrawList();
        list.Build(Ui);

        Assert.Equal(2, list.Batches.Count);
        // The mask's own image is not clipped by it, only its children are. The differing clip
        // also keeps the two images in separate batches.
        Assert.Null(list.Batches[0].Clip);
        Assert.Equal(new Rect(10, 20, 100, 50), list.Batches[1].Clip);
    }

    [Fact]
    public void DrawList_ManyTextsAndImages_BatchByTexture()
    {
        var white = UITextures.White;
        for (int i = 0; i < 50; i++)
        {
            var t = Child($"T{i}", typeof(Text)).GetComponent<Text>()!;
            t.Value = "文字 text " + i;
        }
        Frame();
        var list = new UIDrawList();
        list.Build(Ui);
        // Fifty texts fit one batch because their glyphs come from the same atlas. The image added
        // next uses the white texture and so needs a second one.
        Assert.Single(list.Batches);
        Assert.IsType<GlyphAtlas>(list.Batches[0].Texture);

        Child("Image", typeof(Image));
        Frame();
        list.Build(Ui);
        Assert.Equal(2, list.Batches.Count);
        Assert.Same(white, list.Batches[1].Texture);
    }

    /// <summary>
    /// Gathers the three values in a tuple, so that one assertion compares them together.
    /// </summary>
    private static (int, CompareFunction, StencilOp) Stencil(Material m) => (m.StencilRef, m.StencilComparison, m.StencilOperation);

    [Fact]
    public void DrawList_NestedCanvasWithOverrideSorting_DrawsAfterItsSiblingsAndTakesClicksFirst()
    {
        var popup = Child("Popup", typeof(Canvas), typeof(Image));
        var popupCanvas = popup.GetComponent<Canvas>()!;
        // Popup comes before Cover in the hierarchy and would be hidden by it; its own sorting
        // order has to lift it above.
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortingOrder = 5;
        Place(popup, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 100));
        var cover = Child("Cover", typeof(Image));
        Place(cover, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        cover.GetComponent<Image>()!.Color = Color.Red;
        Frame();
        var list = new UIDrawList();
        list.Build(Ui);

        // The red cover holds the first vertices and the popup, left at the default white, the
        // last.
        Assert.Equal(Color.Red.ToColor32(), list.Vertices[0].Color);
        Assert.Equal(Color.White.ToColor32(), list.Vertices[^1].Color);
        var hits = new List<RaycastResult>();
        // The centre of the screen lies in both rectangles, so the first hit shows which one is in
        // front.
        EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(375, 667) }, hits);
        Assert.Equal("Popup", hits[0].GameObject!.Name);
    }

    [Fact]
    public void DrawList_OverrideCanvasInsideAnother_IsDrawnInOrderOfAllTheirOrders()
    {
        // Makes canvases of the same size in the same place that differ only in parent, order and
        // colour.
        Canvas Sorted(GameObject parent, string name, int order, Color color)
        {
            var go = Child(parent, name, typeof(Canvas), typeof(Image));
            Place(go, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 100));
            go.GetComponent<Image>()!.Color = color;
            var canvas = go.GetComponent<Canvas>()!;
            canvas.OverrideSorting = true;
            canvas.SortingOrder = order;
            return canvas;
        }
        var outer = Sorted(Canvas.GameObject, "Outer", 5, Color.Red);
        Sorted(outer.GameObject, "Inner", 9, Color.Green);
        Sorted(Canvas.GameObject, "Sibling", 7, Color.Blue);
        Frame();
        var list = new UIDrawList();
        list.Build(Ui);

        var colors = Enumerable.Range(0, list.Vertices.Count / 4).Select(i => list.Vertices[i * 4].Color).ToList();
        // Orders 5, 7 and 9 are sorted across nesting levels. Drawing Inner together with its
        // parent Outer would put green before blue.
        Assert.Equal([Color.Red.ToColor32(), Color.Blue.ToColor32(), Color.Green.ToColor32()], colors);
    }
}
