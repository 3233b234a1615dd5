/*
 * Checks the pictures an emoji text shows for its quad tags, from the mesh build to the pooled
 * images. A text first notes where each placeholder lies and hides it, and a frame later takes
 * images from EmojiPool and raises the sprite event. The tests step frames one at a time or
 * through Settle to look at either stage, then change the text, its size or its origin and count
 * images, events and pool elements. The pool is shared by the whole process, so these counts rely
 * on EmojiScene resetting it.
 */
using System.Numerics;
using App.UI;
using Quarn;
using Quarn.Templates;
using Quarn.UI.Drawing;
using Quarn.UI.Widgets;
using Shell.Testing;

namespace Shell.Tests.UI;

public sealed class UIEmojiTextTests : IDisposable
{
    private const string Smile = EmojiScene.Smile;
    /// <summary>
    /// Replaced by the pivot and scale test, so Dispose releases whichever scene is current.
    /// </summary>
    private EmojiScene _emoji = new();

    public void Dispose() => _emoji.Dispose();

    [Fact]
    public void PictureTag_ShownNextFrame_PooledImageOfTheTagsSizeAndEventWithItsUrl()
    {
        var text = _emoji.Text("hi " + Smile);
        _emoji.Scene.Frame();
        Assert.Empty(text.Images); // the mesh step only notes the picture

        _emoji.Scene.Frame();

        var image = Assert.Single(text.Images);
        Assert.Equal("_Image_smile", image.GameObject.Name);
        Assert.Same(text.Transform, image.Transform.Parent);
        Assert.True(image.IsActiveAndEnabled);
        // The image must not take pointer hits, so clicks over a picture can still reach what lies
        // behind it.
        Assert.False(image.RaycastTarget);
        Assert.Equal(ImageType.Sliced, image.Type);
        Assert.Equal(new Vector2(32, 32), image.RectTransform.SizeDelta);
        Assert.Equal([(image.GameObject, "ui/emoji/smile.png")], _emoji.Sprites);
        Assert.Equal(1, EmojiPool.Instance.elementCount);
    }

    // Vertex indices count the quads the layout draws: markup, spaces and line breaks own none.
    [Theory]
    [InlineData(Smile + "ab cd" + Smile, new[] { 0, 20 })]
    [InlineData("<b>hi</b>" + Smile, new[] { 8 })]
    [InlineData("<color=#00ff00>red</color> \n" + Smile + Smile, new[] { 12, 16 })]
    [InlineData("x > y" + Smile, new[] { 12 })] // a lone ">" is drawn, so it owns a quad
    [InlineData("<u>a</u>" + Smile, new[] { 32 })] // so is a tag the layout does not know
    public void MeshStep_PictureTags_VertexIndexOfEachPlaceholderAndPlaceholdersHidden(string value, int[] indices)
    {
        var text = _emoji.Text(value);
        // One frame only, to read the noted pictures before the next frame turns them into images.
        // For the first case the leading picture owns vertices 0 to 3 and the letters a, b, c and
        // d own 4 to 19, so the second picture starts at 20.
        _emoji.Scene.Frame();

        Assert.Equal(indices, text.PendingEmoji.Select(e => e.VertexIndex));
        // Placeholders count as visible characters and keep their four vertices.
        Assert.Equal(4 * text.CachedTextGenerator.CharacterCountVisible, text.CurrentVertCount);
        Assert.Equal(text.CurrentVertCount, text.Mesh.Vertices.Count);
        // A placeholder is hidden by setting its four vertices to default instead of removing
        // them, so the indices of later quads do not shift.
        foreach (int first in indices)
            Assert.All(text.Mesh.Vertices.Skip(first).Take(4), v => Assert.Equal(default, v));
        // Every other quad is still drawn.
        Assert.Equal(text.CurrentVertCount / 4 - indices.Length, Quads(text.Mesh).Count(q => q[0] != default(UIVertex)));
    }

    // The picture sits over its placeholder whatever the text's pivot, position and the canvas scale.
    [Theory]
    [InlineData(750, 1334, 0.5f, 0.5f)]
    [InlineData(750, 1334, 0f, 1f)]
    [InlineData(1500, 2668, 1f, 0f)]
    [InlineData(1125, 2001, 0.5f, 1f)]
    public void Picture_AnyPivotAndScale_CentredOnItsPlaceholder(int screenWidth, int screenHeight, float pivotX, float pivotY)
    {
        // Disposing resets the shared pool, so it has to come before the new scene is built.
        _emoji.Dispose();
        _emoji = new EmojiScene(screenWidth, screenHeight);
        var text = _emoji.Text("ab\ncd " + Smile + " ef", position: new Vector2(-40, 230), pivot: new Vector2(pivotX, pivotY));
        _emoji.Settle();

        var image = Assert.Single(text.Images);
        int tag = text.Value.IndexOf("<quad", StringComparison.Ordinal);
        var verts = text.CachedTextGenerator.Verts;
        // The generator's vertices are indexed by character position, unlike the mesh indices
        // above, which skip undrawn characters. The tag is character 6, so vertices 24 and 26 are
        // opposite corners. Their mean is the centre, and the division turns pixels into design
        // units.
        var placeholder = (verts[4 * tag].Position + verts[4 * tag + 2].Position) / 2 / text.PixelsPerUnit;
        // Brings the picture's world position into the text's own space, where the placeholder was
        // measured.
        var centre = text.Transform.InverseTransformPoint(image.Transform.Position);
        Assert.Equal(placeholder.X, centre.X, 0.5f);
        Assert.Equal(placeholder.Y, centre.Y, 0.5f);
    }

    [Fact]
    public void Text_SameTextAgain_NothingHappens()
    {
        string value = "a" + Smile;
        var text = _emoji.Text(value);
        _emoji.Settle();
        var shown = text.Images.ToArray();

        // An equal string in a new object, so the setter has to compare contents and not
        // references.
        text.text = new string(value.AsSpan());
        text.Value = value;
        _emoji.Scene.Frame(2);

        Assert.Equal(shown, text.Images);
        Assert.False(_emoji.Scene.Ui.Rebuild.IsQueuedForGraphicRebuild(text));
        Assert.Single(_emoji.Sprites);
    }

    [Fact]
    public void Text_Different_ReleasesPicturesAtOnceAndNewOnesAfterTheMeshBuild()
    {
        var text = _emoji.Text(Smile + Smile);
        _emoji.Settle();
        // Copied, because setting a new text empties the list.
        var first = text.Images.ToArray();

        text.text = "<quad url=ui/emoji/cry.png size=20 width=1 />";

        Assert.Empty(text.Images);
        Assert.All(first, i => Assert.False(i.GameObject.ActiveSelf));
        // Released pictures wait in the pool under their image name, so both are filed together.
        Assert.Equal(2, EmojiPool.Instance.dic["_Image_smile"].Count);
        _emoji.Settle();
        var cry = Assert.Single(text.Images);
        Assert.Equal("_Image_cry", cry.GameObject.Name);
        // The count covers waiting and shown images alike: two released smiles and the new cry,
        // which could not reuse them because its name differs.
        Assert.Equal(3, EmojiPool.Instance.elementCount);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void Text_EmptyOrNull_ReleasesPicturesAndClearsLinkBoxesNextFrame(string? value)
    {
        var text = _emoji.Text(Smile + " <a href={bag}>open</a>");
        _emoji.Settle();
        Assert.NotEmpty(text.HyperLinks);

        text.text = value!;

        Assert.Equal(string.Empty, text.text);
        Assert.Empty(text.Images);
        // The pictures went at once, but the link boxes are cleared only when the frames run.
        _emoji.Settle();
        Assert.Empty(text.HyperLinks);
        Assert.Empty(text.Images);
    }

    [Fact]
    public void TextChangedBeforeTheRefreshInAFrame_PicturesOfTheOldMeshNeverShown()
    {
        var text = _emoji.Text("<quad url=old.png size=20 width=1 />");
        _emoji.Scene.Frame(); // the old mesh is built; its picture is due next frame

        text.text = "<quad url=new.png size=20 width=1 />";
        _emoji.Settle();

        // Had the noted picture outlived the text change, old.png would be listed before new.png.
        Assert.Equal(["new.png"], _emoji.Sprites.Select(s => s.Url));
    }

    [Fact]
    public void MeshRebuiltForAnotherReason_PicturesMadeAgainAtTheNewPlace()
    {
        var text = _emoji.Text("aaaa " + Smile, size: new Vector2(600, 200));
        _emoji.Settle();
        float before = text.Images[0].RectTransform.AnchoredPosition.X;

        // Halving the width moves the left edge from -300 to -150 around the centred pivot, so the
        // picture moves 150 units to the right with the text.
        text.RectTransform.SizeDelta = new Vector2(300, 200);
        _emoji.Settle();

        Assert.Single(text.Images);
        // The rebuild raises the sprite event a second time, although the pool still holds one
        // element: the released image is used again.
        Assert.Equal(2, _emoji.Sprites.Count);
        Assert.Equal(before + 150, text.Images[0].RectTransform.AnchoredPosition.X, 0.5f);
        Assert.Equal(1, EmojiPool.Instance.elementCount);
    }

    [Fact]
    public void Start_ImagesLeftBelowTheText_Destroyed()
    {
        var go = UIScene.Child(_emoji.Scene.Canvas.GameObject, "Saved", typeof(UIEmojiText));
        var leftOver = UIScene.Child(go, "_Image_old", typeof(Image));
        var deeper = UIScene.Child(leftOver, "inner", typeof(Image));
        // Inactive and one level further down, so the clean-up must not depend on the image being
        // active or a direct child.
        deeper.SetActive(false);

        _emoji.Scene.Frame(2);

        Assert.False(QuarnObject.IsAlive(leftOver));
        Assert.False(QuarnObject.IsAlive(deeper));
        Assert.True(QuarnObject.IsAlive(go));
    }

    [Fact]
    public void SavedAsTemplate_CopyDropsTheSavedPictureAndShowsItsOwn()
    {
        var text = _emoji.Text("a" + Smile);
        _emoji.Settle();

        var copy = Template.Parse(Template.FromObject(text.GameObject).ToJson()).Instantiate(_emoji.Scene.Canvas.GameObject);
        // Fetched before the copy has had a frame, while the picture saved with the template still
        // exists below it.
        var saved = copy.GetComponentInChildren<Image>(includeInactive: true)!;
        _emoji.Settle();

        var copied = copy.GetComponent<UIEmojiText>()!;
        Assert.Equal(text.Value, copied.text);
        Assert.False(QuarnObject.IsAlive(saved));
        var shown = Assert.Single(copied.Images);
        Assert.Same(copied.Transform, shown.Transform.Parent);
        // One element for the original's picture and one for the copy's; the saved image was
        // destroyed without being counted.
        Assert.Equal(2, EmojiPool.Instance.elementCount);
    }

    /// <summary>
    /// Groups the vertices in fours, in mesh order. An incomplete group at the end would be left
    /// out.
    /// </summary>
    private static IEnumerable<UIVertex[]> Quads(UIMesh mesh)
    {
        for (int i = 0; i + 3 < mesh.Vertices.Count; i += 4)
            yield return [mesh.Vertices[i], mesh.Vertices[i + 1], mesh.Vertices[i + 2], mesh.Vertices[i + 3]];
    }
}
