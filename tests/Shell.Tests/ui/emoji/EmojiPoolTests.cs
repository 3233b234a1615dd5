/*
 * Checks the pool that reuses emoji images by name, alone and through texts that show pictures. A
 * picture's URL gives its pool name; Get returns the last released live image of that name or
 * creates one, and Release hides the image and keeps it for later. The pool is reached through a
 * static instance, so the counts depend on each test starting with an empty one.
 */
using App.UI;
using Quarn;

namespace Shell.Tests.UI;

public sealed class EmojiPoolTests : IDisposable
{
    private readonly EmojiScene _emoji = new();

    public void Dispose() => _emoji.Dispose();

    /// <summary>
    /// The name is what follows the last slash, cut at its first dot, so "a.b/face.big.png" gives
    /// "face" and the dot in the folder is ignored. A URL ending in a slash leaves the bare prefix,
    /// and an empty URL stays empty.
    /// </summary>
    [Theory]
    [InlineData("ui/emoji/smile.png", "_Image_smile")]
    [InlineData("smile", "_Image_smile")]
    [InlineData("http://cdn.example/a.b/face.big.png", "_Image_face")]
    [InlineData("ui/emoji/", "_Image_")]
    [InlineData("", "")]
    public void PoolName_OfUrl_FileNameUpToItsFirstDot(string url, string name)
        => Assert.Equal(name, EmojiMarkup.PoolName(url));

    [Fact]
    public void ReleaseTwoOfOneName_GetTwice_ReverseOrderThenANewOne()
    {
        var pool = EmojiPool.Instance;
        // Releasing null is ignored; the last assertion confirms that it left no entry under an
        // empty name.
        pool.Release(null);
        var a = pool.Get("_Image_smile");
        var b = pool.Get("_Image_smile");
        Assert.NotSame(a, b);

        pool.Release(a);
        pool.Release(b);

        Assert.False(a.GameObject.ActiveSelf);
        // The last one released comes back first.
        Assert.Same(b, pool.Get("_Image_smile"));
        Assert.Same(a, pool.Get("_Image_smile"));
        var c = pool.Get("_Image_smile");
        // Counts images created, not free ones: two at the start and a third once the pool ran
        // out.
        Assert.Equal(3, pool.elementCount);
        Assert.Equal("_Image_smile", c.GameObject.Name);
        Assert.False(c.RaycastTarget);
        Assert.False(pool.dic.ContainsKey(string.Empty));
    }

    [Fact]
    public void Get_FreeImageDestroyedWithItsLastText_SkippedForALiveOne()
    {
        var text = _emoji.Text(EmojiScene.Smile);
        _emoji.Settle();
        var shown = text.Images[0];
        // Returns the image to the pool while it still hangs under the text, so destroying the
        // text destroys a pooled image.
        text.text = "gone";
        QuarnObject.Destroy(text.GameObject);
        _emoji.Scene.Frame();

        var image = EmojiPool.Instance.Get("_Image_smile");

        Assert.NotSame(shown, image);
        Assert.True(QuarnObject.IsAlive(image.GameObject));
        // The destroyed image is still counted, so the replacement makes two.
        Assert.Equal(2, EmojiPool.Instance.elementCount);
    }

    [Fact]
    public void NewText_PicturesOfNamesReleasedBefore_ReusedNotCreated()
    {
        var first = _emoji.Text(EmojiScene.Smile + EmojiScene.Smile);
        _emoji.Settle();
        // Copied, because clearing the text below changes the list.
        var shown = first.Images.ToArray();
        first.text = string.Empty;

        var second = _emoji.Text("again " + EmojiScene.Smile + EmojiScene.Smile);
        _emoji.Settle();

        // Released in order and taken back last first, so the second text holds the same images
        // reversed.
        Assert.Equal(shown.Reverse(), second.Images);
        Assert.All(second.Images, i => Assert.Same(second.Transform, i.Transform.Parent));
        Assert.Equal(2, EmojiPool.Instance.elementCount);
    }

    [Fact]
    public void Pictures_OverALink_ClickStillReachesTheText()
    {
        var text = _emoji.Text("<a href={gift}>" + EmojiScene.Smile + "gift</a>");
        _emoji.Settle();
        var picture = text.Images[0].RectTransform;

        // The picture covers this part of the link, but it is no raycast target, so the click goes
        // to the text behind it.
        _emoji.Scene.Click(Shell.Testing.UIScene.ScreenRect(picture).Center);

        Assert.Equal(["gift"], _emoji.Clicks);
    }
}
