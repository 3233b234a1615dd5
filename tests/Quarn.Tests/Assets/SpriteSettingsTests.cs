/*
 * Checks how the JSON settings stored beside a texture in a bundle turn into sprites. Bundle packs
 * a 16 by 8 picture with the given settings and loads it back, so the tests take the same way
 * through BundleWriter and AssetBundle as real assets. Malformed settings are tested directly
 * against TextureSettings.IsValid, without a bundle.
 */
using System.Numerics;
using System.Text;
using Quarn.Assets;
using Shell.Testing;

namespace Quarn.Tests.Assets;

public sealed class SpriteSettingsTests
{
    private const string Path = "Assets/AssetsPackage/UI/atlas.png";

    private static AssetBundle Bundle(string settings)
    {
        var writer = new BundleWriter();
        writer.Add(Path, AssetKind.Texture, Media.Png(16, 8), Encoding.UTF8.GetBytes(settings));
        return AssetBundle.LoadFromMemory(writer.ToArray(), "atlas")!;
    }

    [Fact]
    public void LoadAsset_SpriteSettings_GiveRectanglePivotAndBorder()
    {
        var bundle = Bundle("""{"sprites":[{"name":"btn","rect":[2,1,10,6],"pivot":[0,1],"border":[1,2,3,1]}]}""");

        var sprite = bundle.LoadAsset<Sprite>(Path)!;

        Assert.Equal("btn", sprite.Name);
        Assert.Equal(new Rect(2, 1, 10, 6), sprite.Rect);
        Assert.Equal(new Vector2(0, 1), sprite.Pivot);
        Assert.Equal(new Vector4(1, 2, 3, 1), sprite.Border);
    }

    [Fact]
    public void LoadAssetWithSubAssets_SeveralSprites_ReturnsEachAndSkipsOnesOutsideTheTexture()
    {
        // The texture is 16 wide: b ends exactly at 16 and is kept, while c would end at 12 + 8 =
        // 20 and is skipped.
        var bundle = Bundle("""{"readable":true,"sprites":[{"name":"a","rect":[0,0,8,8]},{"name":"b","rect":[8,0,8,8]},{"name":"c","rect":[12,0,8,8]}]}""");
        // Capturing has to start before the sprites load, since that is when the line about c is
        // logged.
        using var log = new LogCapture();

        var sprites = bundle.LoadAssetWithSubAssets(Path, typeof(Sprite)).Cast<Sprite>().ToArray();

        Assert.Equal(["a", "b"], sprites.Select(s => s.Name));
        Assert.True(sprites[0].Texture.IsReadable);
        Assert.Contains(log.Lines, l => l.Contains("'c'", StringComparison.Ordinal));
    }

    /// <summary>
    /// In order: a rectangle of two numbers, an array at the top level, a readable flag that is not
    /// a boolean, and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"sprites":[{"rect":[1,2]}]}""")]
    [InlineData("""[1,2]""")]
    [InlineData("""{"readable":"yes"}""")]
    [InlineData("""not json""")]
    public void IsValid_BadSettings_IsRefused(string json)
    {
        Assert.False(TextureSettings.IsValid(Encoding.UTF8.GetBytes(json), out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
