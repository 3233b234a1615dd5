using System.Numerics;
using Quarn.Hosting;
using Quarn.UI;
using Quarn.UI.Widgets;
using Shell.Testing;

namespace Quarn.Tests.UI;

/// <summary>A stepped engine with a 750 × 1334 screen, a scaled canvas and an event system.</summary>
[Collection("UI")]
public abstract class UIFixture : IDisposable
{
    private readonly UIScene _scene;

    protected UIFixture(int width = 750, int height = 1334)
    {
        Host = new HeadlessHost();
        _scene = new UIScene(Host, width, height);
    }

    protected HeadlessHost Host { get; }

    protected Canvas Canvas => _scene.Canvas;

    protected CanvasScaler Scaler => _scene.Scaler;

    protected UISystem Ui => _scene.Ui;

    protected RectTransform CanvasRect => _scene.CanvasRect;

    /// <summary>A child object with a rect transform and the given components.</summary>
    protected static GameObject Child(GameObject parent, string name, params Type[] components) => UIScene.Child(parent, name, components);

    protected GameObject Child(string name, params Type[] components) => _scene.Child(name, components);

    protected static RectTransform Rect(GameObject go) => UIScene.Rect(go);

    /// <summary>Places a rectangle by its anchors, pivot, size and position.</summary>
    protected static RectTransform Place(GameObject go, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 position = default, Vector2? pivot = null)
        => UIScene.Place(go, anchorMin, anchorMax, sizeDelta, position, pivot);

    /// <summary>The screen rectangle of a rect transform (its world corners).</summary>
    protected static Rect ScreenRect(RectTransform rt) => UIScene.ScreenRect(rt);

    protected void Frame(int count = 1) => _scene.Frame(count);

    protected void Click(Vector2 screen) => _scene.Click(screen);

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true) => _scene.Drag(from, to, steps, release);

    /// <summary>An input field of 400 × 60 at the lower left, <paramref name="y"/> units up, with its text, laid out.</summary>
    protected InputField NewInput(float y = 0)
    {
        var go = Child("Input", typeof(Image), typeof(InputField));
        Place(go, Vector2.Zero, Vector2.Zero, new Vector2(400, 60), new Vector2(0, y), Vector2.Zero);
        var text = Child(go, "Text", typeof(Text)).GetComponent<Text>()!;
        Place(text.GameObject, Vector2.Zero, Vector2.One, Vector2.Zero);
        var input = go.GetComponent<InputField>()!;
        input.TextComponent = text;
        Frame();
        return input;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
            return;
        Host.Dispose();
        _scene.Dispose();
    }
}
