/*
 * Builds draw lists from small canvases and checks the order of quads, their stencil state and
 * their clipping. Coloured squares identify themselves by vertex colour, so a test can read the
 * draw order back from the list. A frame has to run after each change to the scene, before Build
 * reads it. Some tests also compare the drawing with raycast order or with hits at screen points.
 */
using System.Numerics;
using Quarn.UI;
using Quarn.UI.Drawing;
using Quarn.UI.Events;
using Quarn.UI.Masking;
using Quarn.UI.Widgets;

namespace Quarn.Tests.UI.Drawing;

[Collection("UI")]
public class DrawOrderTests : UIFixture
{
    /// <summary>
    /// Anchored to the parent's centre, so squares given no position overlap and their order
    /// matters.
    /// </summary>
    private static Image Square(GameObject parent, string name, Color color, Vector2 size, Vector2 position = default)
    {
        var go = Child(parent, name, typeof(Image));
        Place(go, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), size, position);
        var image = go.GetComponent<Image>()!;
        image.Color = color;
        return image;
    }

    /// <summary>
    /// Copies the material before changing it; setting the queue on the shared default would move
    /// every graphic that uses it.
    /// </summary>
    private static void Queue(Graphic graphic, int queue) => graphic.Material = new Material(graphic.Material ?? Material.Default) { RenderQueue = queue };

    /// <summary>The colour of each quad in draw order (four vertices per image).</summary>
    private static List<Color32> QuadColors(UIDrawList list) => [.. Enumerable.Range(0, list.Vertices.Count / 4).Select(i => list.Vertices[i * 4].Color)];

    [Fact]
    public void Build_RaisedRenderQueue_DrawsAfterTheRestAndKeepsOrderAmongEqualQueues()
    {
        var red = Square(Canvas.GameObject, "Red", Color.Red, new Vector2(10, 10));
        var green = Square(Canvas.GameObject, "Green", Color.Green, new Vector2(10, 10));
        var blue = Square(Canvas.GameObject, "Blue", Color.Blue, new Vector2(10, 10));
        var black = Square(Canvas.GameObject, "Black", Color.Black, new Vector2(10, 10));
        Frame();
        var list = new UIDrawList();
        list.Build(Ui);
        Assert.Equal([Color.Red.ToColor32(), Color.Green.ToColor32(), Color.Blue.ToColor32(), Color.Black.ToColor32()], QuadColors(list));

        // Red and blue get the same queue, so between them the hierarchy decides: green and black
        // first, then red before blue.
        Queue(red, 8000);
        Queue(blue, 8000);
        Frame();
        // The list is reused, and Build has to replace its content: four colours are expected, not
        // eight.
        list.Build(Ui);

        Assert.Equal([Color.Green.ToColor32(), Color.Black.ToColor32(), Color.Red.ToColor32(), Color.Blue.ToColor32()], QuadColors(list));
        // Raycasts keep the hierarchy's order: black is still the front one.
        _ = green;
        Assert.True(black.Depth > red.Depth);
    }

    [Fact]
    public void Build_MaskSubtreeRaised_KeepsMaskChildrenUnmaskTogetherOnTop()
    {
        var mask = Square(Canvas.GameObject, "Mask", Color.Red, new Vector2(100, 100));
        mask.GameObject.AddComponent<Mask>();
        var inner = Square(mask.GameObject, "Inner", Color.Green, new Vector2(50, 50));
        Square(Canvas.GameObject, "After", Color.Blue, new Vector2(10, 10));
        Queue(mask, 8000);
        Queue(inner, 8000);
        Frame();
        var list = new UIDrawList();
        list.Build(Ui);

        // Blue comes last in the hierarchy but keeps the default queue, so it is drawn first. Red
        // appears twice because the mask's quad is drawn once to write the stencil and again after
        // its children to clear it.
        Assert.Equal([Color.Blue.ToColor32(), Color.Red.ToColor32(), Color.Green.ToColor32(), Color.Red.ToColor32()], QuadColors(list));
        // The stencil variants derived from the raised material keep its queue.
        Assert.All(list.Batches.Skip(1), b => Assert.Equal(8000, b.Material.RenderQueue));
        // Batch 0 is the blue square and 1 the mask, so 2 is the inner square testing the stencil
        // and 3 the quad that zeroes it.
        Assert.Equal(CompareFunction.Equal, list.Batches[2].Material.StencilComparison);
        Assert.Equal(StencilOp.Zero, list.Batches[3].Material.StencilOperation);
    }

    [Fact]
    public void CameraCanvas_MovedViewport_DrawsAndTakesInputWhereTheViewportIs()
    {
        var camera = new GameObject("Camera", typeof(Camera)).GetComponent<Camera>()!;
        Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        Canvas.WorldCamera = camera;
        var target = Square(Canvas.GameObject, "Target", Color.Red, new Vector2(100, 100));
        // Moves the viewport without changing its size, so the canvas shifts but does not scale.
        camera.Rect = new Rect(0.1f, 0, 1, 1);
        Frame();
        var list = new UIDrawList();
        list.Build(Ui);

        // The canvas moved right by a tenth of the screen (75 pixels) and is clipped to the viewport.
        var xs = list.Vertices.Select(v => v.Position.X).ToArray();
        // Half the 750-pixel width plus the shift gives a centre of 450, and the square reaches 50
        // to either side.
        Assert.Equal(375 + 75 - 50, xs.Min(), 3);
        Assert.Equal(375 + 75 + 50, xs.Max(), 3);
        Assert.Equal(new Rect(75, 0, 750, 1334), list.Batches[0].Clip);
        // 480 lies inside the moved square (400 to 500) only, and 340 inside the unmoved one (325
        // to 425) only, so the two points tell the positions apart.
        Assert.Equal(["Target"], Hits(new Vector2(480, 667)));
        Assert.Empty(Hits(new Vector2(340, 667)));

        camera.Rect = new Rect(0, 0, 1, 1);
        Frame();
        Assert.Equal(["Target"], Hits(new Vector2(340, 667)));
        _ = target;
    }

    /// <summary>
    /// Names of the objects hit at a screen point, in the order RaycastAll returns them. It needs a
    /// current event system.
    /// </summary>
    private static List<string> Hits(Vector2 point)
    {
        var hits = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = point }, hits);
        return [.. hits.Select(h => h.GameObject!.Name)];
    }
}
