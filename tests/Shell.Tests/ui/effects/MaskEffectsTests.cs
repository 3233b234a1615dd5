/*
 * Checks how MaskHole lets clicks through an overlay and how MaskImage draws outside the masks
 * above it. Elements are nested with Placed, and a frame is stepped before clicks, materials or
 * draw batches are examined, and again after a component is switched. The drawing tests read the
 * stencil settings of MaterialForRendering: one bit per enclosing mask, compared with NotEqual.
 * Stencil materials are counted in a static total, so the release test compares against the count
 * it started with.
 */
using System.Numerics;
using App.UI;
using Quarn;
using Quarn.UI.Drawing;
using Quarn.UI.Masking;
using Quarn.UI.Widgets;
using Shell.Testing;

namespace Shell.Tests.UI;

public sealed class MaskEffectsTests : IDisposable
{
    /// <summary>
    /// Passed for both placement points, so an element sits in the middle of its parent.
    /// </summary>
    private static readonly Vector2 s_centre = new(0.5f, 0.5f);

    private readonly ShellFixture _fixture = new();
    private readonly UIScene _scene;

    public MaskEffectsTests() => _scene = new UIScene(_fixture.Host);

    public void Dispose()
    {
        _scene.Dispose();
        _fixture.Dispose();
    }

    /// <summary>
    /// Without a parent the element goes directly under the scene. Siblings added later lie on top,
    /// so the order of calls in a test decides which one is hit first.
    /// </summary>
    private GameObject Placed(GameObject? parent, string name, Vector2 size, params Type[] components)
    {
        var go = parent == null ? _scene.Child(name, components) : UIScene.Child(parent, name, components);
        UIScene.Place(go, s_centre, s_centre, size);
        return go;
    }

    [Fact]
    public void MaskHole_ClickInside_ReachesTheButtonBeneath_OutsideIsCaughtByTheOverlay()
    {
        int below = 0, overlay = 0;
        var button = Placed(null, "Below", new Vector2(600, 600), typeof(Image), typeof(Button));
        button.GetComponent<Button>()!.OnClick.AddListener(() => below++);
        var hole = Placed(null, "Hole", new Vector2(200, 200), typeof(Image), typeof(MaskHole));
        // A child of the hole but far larger than it, so it covers the button everywhere and only
        // the hole can let a click through.
        var cover = Placed(hole, "Cover", new Vector2(2000, 3000), typeof(MaskImage), typeof(Button));
        cover.GetComponent<Button>()!.OnClick.AddListener(() => overlay++);
        _scene.Frame();
        var holeRect = UIScene.ScreenRect(UIScene.Rect(hole));

        // Inside the hole the cover is skipped, and the click lands on the button beneath.
        _scene.Click(holeRect.Center);
        Assert.Equal((1, 0), (below, overlay));

        // Beyond the hole's edge but still over the button, so an unchanged first count shows that
        // the cover took the click.
        _scene.Click(holeRect.Center + new Vector2(150, 0));
        Assert.Equal((1, 1), (below, overlay));

        // A disabled hole takes every point again: the cover catches the click.
        hole.GetComponent<MaskHole>()!.Enabled = false;
        _scene.Frame();
        _scene.Click(holeRect.Center);
        Assert.Equal((1, 2), (below, overlay));
    }

    /// <summary>
    /// The mask marks its area with bit 1. NotEqual against reference 1 then passes where that bit
    /// is missing, which is outside the mask.
    /// </summary>
    [Fact]
    public void MaskImage_InsideOneMask_DrawsWithTheInvertedStencilTest()
    {
        var mask = Placed(null, "Mask", new Vector2(200, 200), typeof(Image), typeof(Mask));
        var image = Placed(mask, "Outside", new Vector2(600, 600), typeof(MaskImage)).GetComponent<MaskImage>()!;
        _scene.Frame();

        // Write mask 0 and Keep mean the image tests the stencil without altering it for elements
        // drawn later.
        var m = image.MaterialForRendering;
        Assert.Equal((1, CompareFunction.NotEqual, StencilOp.Keep, 1, 0, ColorWriteMask.All),
            (m.StencilRef, m.StencilComparison, m.StencilOperation, m.StencilReadMask, m.StencilWriteMask, m.ColorMask));
        var list = new UIDrawList();
        list.Build(_scene.Ui);
        // The image's batch lies between the two Always batches, so its test runs after the mask
        // has drawn and before the closing batch.
        Assert.Equal([CompareFunction.Always, CompareFunction.NotEqual, CompareFunction.Always], list.Batches.Select(b => b.Material.StencilComparison));

        // Two masks deep: both bits are compared.
        var inner = Placed(mask, "Inner", new Vector2(100, 100), typeof(Image), typeof(Mask));
        var deep = Placed(inner, "Deep", new Vector2(300, 300), typeof(MaskImage)).GetComponent<MaskImage>()!;
        _scene.Frame();
        // Each mask level adds a bit, 1 + 2 = 3. A pixel inside both masks holds 3 and is
        // rejected; one inside only the outer mask holds 1 and is drawn, as is one holding 0.
        Assert.Equal((3, CompareFunction.NotEqual, 3), (deep.MaterialForRendering.StencilRef, deep.MaterialForRendering.StencilComparison, deep.MaterialForRendering.StencilReadMask));
    }

    [Fact]
    public void MaskImage_NoMaskAboveOrItsOwnMask_DrawsWithTheBaseMaterial()
    {
        var mask = Placed(null, "Mask", new Vector2(200, 200), typeof(Image), typeof(Mask));
        var free = Placed(null, "Free", new Vector2(50, 50), typeof(MaskImage)).GetComponent<MaskImage>()!;
        // Has a mask above it and a Mask of its own; the latter decides, so the ordinary Equal
        // test applies.
        var own = Placed(mask, "Own", new Vector2(50, 50), typeof(MaskImage), typeof(Mask)).GetComponent<MaskImage>()!;
        _scene.Frame();

        // Same, not Equal: with no mask above, the shared default instance is used and no copy is
        // made.
        Assert.Same(Material.Default, free.MaterialForRendering);
        // Its own mask's material, not an inverted test.
        Assert.Equal(CompareFunction.Equal, own.MaterialForRendering.StencilComparison);
    }

    [Fact]
    public void MaskImage_MaskAboveSwitchedOff_GivesItsSharedStencilMaterialBack()
    {
        // The count is static and may already include materials from elsewhere, so only the
        // difference is meaningful.
        int before = StencilMaterial.Count;
        var mask = Placed(null, "Mask", new Vector2(200, 200), typeof(Image), typeof(Mask));
        var image = Placed(mask, "Outside", new Vector2(600, 600), typeof(MaskImage)).GetComponent<MaskImage>()!;
        _scene.Frame();
        // One is the image's inverted test; the other two belong to the mask.
        Assert.Equal(before + 3, StencilMaterial.Count);

        mask.GetComponent<Mask>()!.Enabled = false;
        _scene.Frame();

        Assert.Same(Material.Default, image.MaterialForRendering);
        // Back to the start, so the image gave up its material as well as the mask. A missed
        // release would leave the count higher.
        Assert.Equal(before, StencilMaterial.Count);
    }
}
