/*
 * Builds the first page's row of image samples, one for each way of drawing an image. BuildImages
 * generates its textures in code through Procedural, so the samples need no image files, while the
 * filled and radial ones use just a colour.
 */
using System.Numerics;
using Quarn;
using Quarn.UI.Drawing;
using Quarn.UI.Typography;
using Quarn.UI.Widgets;

namespace Shell.App.Gallery;

internal static partial class GalleryScreen
{
    private static void BuildImages(GameObject root)
    {
        Label(root, "ImagesCaption", 30, 220, 690, 30, "图片 Images: simple · sliced · filled · radial · raw", 22, TextAnchor.MiddleLeft, Color.White);

        // Coordinates run from 0 to 63, so the largest channel value is 63 * 4 = 252 and the byte
        // cast does not wrap. A larger texture needs a smaller factor.
        var gradient = Procedural(64, 64, (x, y) => new Color32((byte)(x * 4), (byte)(y * 4), 200), "Gradient");
        Node(root, "Simple", 30, 260, 120, 120, typeof(Image)).GetComponent<Image>()!.Sprite = UITextures.WholeSprite(gradient);

        // A frame texture: 8-pixel orange border around a dark centre.
        var frame = Procedural(32, 32, (x, y) => x < 8 || y < 8 || x >= 24 || y >= 24 ? new Color32(240, 160, 40) : new Color32(70, 70, 90), "Frame");
        var sliced = Node(root, "Sliced", 170, 260, 180, 120, typeof(Image)).GetComponent<Image>()!;
        // The borders must equal the 8-pixel frame drawn above, so that the corners keep their
        // shape while the middle stretches to 180 by 120.
        sliced.Sprite = UITextures.WholeSprite(frame, new Vector4(8, 8, 8, 8));
        sliced.Type = ImageType.Sliced;

        var filled = Node(root, "Filled", 370, 260, 160, 120, typeof(Image)).GetComponent<Image>()!;
        filled.Color = new Color(0.3f, 0.8f, 0.4f);
        filled.Type = ImageType.Filled;
        filled.FillMethod = FillMethod.Horizontal;
        filled.FillAmount = 0.6f;

        var radial = Node(root, "Radial", 550, 260, 120, 120, typeof(Image)).GetComponent<Image>()!;
        radial.Color = new Color(0.9f, 0.3f, 0.5f, 0.8f);
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = FillOrigin.Origin2;
        // Three quarters of the circle, or 270 degrees.
        radial.FillAmount = 0.75f;

        var checker = Procedural(8, 8, (x, y) => ((x + y) & 1) == 0 ? new Color32(255, 255, 255) : new Color32(20, 20, 20), "Checker");
        var raw = Node(root, "Raw", 690, 260, 40, 120, typeof(RawImage)).GetComponent<RawImage>()!;
        raw.Texture = checker;
    }
}
