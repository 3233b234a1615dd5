/*
 * Checks that a UIPolygon takes clicks only inside its PolygonCollider2D and draws nothing itself.
 * Scene() lays the polygon over a larger button, and both write to one click list, so the single
 * name found there tells whether a click was taken or fell through.
 */
using System.Numerics;
using EventTriggerSystem;
using Quarn;
using Quarn.UI.Events;
using Quarn.UI.Widgets;
using Shell.Testing;

namespace Shell.Tests.UI;

public sealed class UIPolygonTests : IDisposable
{
    private readonly ShellFixture _fixture = new();
    private readonly UIScene _scene;
    private readonly List<string> _clicks = [];

    public UIPolygonTests() => _scene = new UIScene(_fixture.Host);

    public void Dispose()
    {
        _scene.Dispose();
        _fixture.Dispose();
    }

    // A button under a 200 × 200 polygon image at (100, 100); the collider, when given, is the
    // triangle over the lower-left half (local coordinates from the rectangle's centre).
    private (UIPolygon Polygon, GameObject Shape) Scene(bool collider = true)
    {
        // The button covers 0 to 400 on both axes, so a click the polygon lets through still lands
        // on something that reports it.
        var below = _scene.Child("Below", typeof(Image), typeof(Button));
        UIScene.Place(below, Vector2.Zero, Vector2.Zero, new Vector2(400, 400), Vector2.Zero, Vector2.Zero);
        below.GetComponent<Button>()!.OnClick.AddListener(() => _clicks.Add("below"));
        var shape = _scene.Child("Shape", typeof(UIPolygon));
        UIScene.Place(shape, Vector2.Zero, Vector2.Zero, new Vector2(200, 200), new Vector2(200, 200));
        // The long side runs where local x + y = 0. The click at (120, 120) is local (-80, -80)
        // and inside; (280, 280) is local (80, 80) and beyond that side.
        if (collider)
            shape.AddComponent<PolygonCollider2D>().Points = [new(-100, -100), new(-100, 100), new(100, -100)];
        EventTriggerListener.GetListener(shape).onPointerClick = (go, _) => _clicks.Add(go.Name);
        _scene.Frame();
        return (shape.GetComponent<UIPolygon>()!, shape);
    }

    [Theory]
    [InlineData(120f, 120f, "Shape")] // inside the triangle
    [InlineData(280f, 280f, "below")] // inside the rectangle, outside the triangle
    [InlineData(350f, 350f, "below")] // outside both
    public void Click_TakenOnlyInsideThePolygon(float x, float y, string expected)
    {
        Scene();

        _scene.Click(new Vector2(x, y));

        Assert.Equal([expected], _clicks);
    }

    [Fact]
    public void Click_NoCollider_PassesThrough()
    {
        var (polygon, _) = Scene(collider: false);

        _scene.Click(new Vector2(120, 120));

        // Without a collider there is no area to hit, so even a point inside the rectangle goes to
        // the button.
        Assert.Null(polygon.polygon);
        Assert.Equal(["below"], _clicks);
    }

    [Fact]
    public void Mesh_IsEmpty_SoNothingIsDrawn()
    {
        var (polygon, _) = Scene();

        // Clicks are still taken with no vertices, so the hit test cannot depend on the mesh.
        Assert.Empty(polygon.Mesh.Vertices);
        Assert.Empty(polygon.Mesh.Indices);
    }

    [Fact]
    public void Polygon_ColliderReplaced_IsLookedUpAgain()
    {
        var (polygon, shape) = Scene();
        var first = polygon.polygon;
        Assert.Same(shape.GetComponent<PolygonCollider2D>(), first);

        // Destroyed at once and not at the end of the frame, so the next lookup meets only the new
        // collider.
        QuarnObject.DestroyImmediate(first);
        var second = shape.AddComponent<PolygonCollider2D>();
        second.Points = [new(-100, 100), new(100, 100), new(100, -100)]; // the upper-right half now

        Assert.Same(second, polygon.polygon);
        // This point fell through with the first triangle. It is taken now, which shows that the
        // hit test also uses the new collider.
        _scene.Click(new Vector2(280, 280));
        Assert.Equal(["Shape"], _clicks);
    }
}
