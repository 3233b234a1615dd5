/*
 * Builds small object trees, sets up a vertical or grid layout group, steps a frame and compares
 * the resulting rectangles with sums written out in full. Settings go in before Frame, and sizes
 * are read after it. Expected screen rectangles count y up from the bottom of the 1334-high
 * screen, while the groups fill from the top down.
 */
using System.Numerics;
using Quarn.UI.Layout;

namespace Quarn.Tests.UI.Layout;

[Collection("UI")]
public class LayoutGroupTests : UIFixture
{
    [Fact]
    public void Layout_VerticalGroupWithFitter_StacksChildrenAndSizesContent()
    {
        var list = Child("List", typeof(VerticalLayoutGroup), typeof(ContentSizeFitter));
        Place(list, new Vector2(0, 1), new Vector2(0, 1), new Vector2(200, 0), Vector2.Zero, new Vector2(0, 1));
        var group = list.GetComponent<VerticalLayoutGroup>()!;
        group.Spacing = 10;
        group.Padding = new RectOffset(5, 5, 20, 20);
        group.ChildForceExpandHeight = false;
        list.GetComponent<ContentSizeFitter>()!.VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 3; i++)
            Child(list, $"Row{i}", typeof(LayoutElement)).GetComponent<LayoutElement>()!.PreferredHeight = 50;
        Frame();

        Assert.Equal(20 + 3 * 50 + 2 * 10 + 20, Rect(list).Rect.Height);
        var row1 = Rect(list.Transform.GetChild(1).GameObject);
        Assert.Equal(new Vector2(190, 50), row1.Rect.Size);
        // Row1's top lies 20 (padding) + 50 (Row0) + 10 (spacing) = 80 below the screen top, so
        // its bottom edge is at 1334 - 130 = 1204.
        Assert.Equal(new Rect(5, 1334 - 20 - 60 - 50, 190, 50), ScreenRect(row1));

        Child(list, "Row3", typeof(LayoutElement)).GetComponent<LayoutElement>()!.PreferredHeight = 50;
        Frame();
        Assert.Equal(20 + 4 * 50 + 3 * 10 + 20, Rect(list).Rect.Height);
    }

    [Fact]
    public void Layout_Grid_FlowsChildrenIntoRows()
    {
        var grid = Child("Grid", typeof(GridLayoutGroup));
        Place(grid, new Vector2(0, 1), new Vector2(0, 1), new Vector2(230, 300), Vector2.Zero, new Vector2(0, 1));
        var g = grid.GetComponent<GridLayoutGroup>()!;
        g.CellSize = new Vector2(100, 40);
        g.Spacing = new Vector2(10, 5);
        for (int i = 0; i < 5; i++)
            Child(grid, $"Cell{i}");
        Frame();

        var cell3 = ScreenRect(Rect(grid.Transform.GetChild(3).GameObject));
        // Two cells take 100 + 10 + 100 = 210 of the 230 width and a third would need 320, so
        // child 3 is second in the second row, 40 + 5 = 45 down.
        Assert.Equal(new Rect(110, 1334 - 45 - 40, 100, 40), cell3);
    }
}
