using Quarn.UI.Drawing;
using Quarn.UI.Widgets;

namespace App.UI;

/// <summary>
/// An image drawn only where the masks above it do not cover: the ordinary masked test with
/// the comparison inverted (not equal).
/// </summary>
public class MaskImage : Image
{
    protected override CompareFunction MaskComparison => CompareFunction.NotEqual;
}
