/*
 * Checks the two shakers: UIShake, which moves an element's local position, and ScreenShake, which
 * moves a camera's viewport. In both, OnShakeTime applies the first displacement at once, each
 * unit of shake time then lasts two frames, and the final frame restores the starting value. Each
 * kind has a static "is shaking" flag shared by its instances, so one UIShake that ends stops the
 * others, and Dispose must clear both flags. Element and ShakeUntilHome set up a target and record
 * its path frame by frame.
 */
using System.Numerics;
using App.UI;
using Quarn;
using Quarn.UI;
using Shell.Testing;

namespace Shell.Tests.UI;

public sealed class ShakeTests : IDisposable
{
    private static readonly Vector2 s_centre = new(0.5f, 0.5f);

    private readonly ShellFixture _fixture = new();
    private readonly UIScene _scene;

    public ShakeTests() => _scene = new UIScene(_fixture.Host);

    public void Dispose()
    {
        // Both flags are static and would carry an unfinished shake into the next test.
        UIShake.bIsshakeUI = false;
        ScreenShake.bIsshakeCamera = false;
        _scene.Dispose();
        _fixture.Dispose();
    }

    /// <summary>
    /// Steps no frame itself; the tests step one before they read the home position.
    /// </summary>
    private Transform Element(string name, Vector2 position)
    {
        var go = _scene.Child(name);
        UIScene.Place(go, s_centre, s_centre, new Vector2(50, 50), position);
        return go.Transform;
    }

    /// <summary>Steps until the element is home again (at most <paramref name="limit"/> frames); the positions on the way.</summary>
    private List<Vector3> ShakeUntilHome(Transform t, Vector3 home, int limit = 100)
    {
        var positions = new List<Vector3>();
        // Steps before testing, so the list holds at least one position. The last entry is home,
        // unless the limit ended the loop; the limit keeps a shake that never returns from hanging
        // the test.
        do
        {
            _scene.Frame();
            positions.Add(t.LocalPosition);
        }
        while (t.LocalPosition != home && positions.Count < limit);
        return positions;
    }

    [Fact]
    public void OnShakeTime_TenFiveFive_ShakesTwentyFramesWithinFiveUnitsThenReturnsHome()
    {
        var t = Element("Shaken", new Vector2(100, 50));
        _scene.Frame();
        var home = t.LocalPosition;
        var shaker = UIShake.GetUIShare(t)!;
        _scene.Frame();

        shaker.OnShakeTime(10, 5, 5);
        // The displacement replaces the local position: the element was placed at (100, 50) and
        // now stands at (5, 5).
        Assert.Equal(new Vector3(5, 5, 0), t.LocalPosition);
        Assert.True(UIShake.bIsshakeUI);
        var positions = ShakeUntilHome(t, home);

        // Time 10 at two frames per unit gives 20 positions: 19 shaken and the last one home.
        Assert.Equal(20, positions.Count);
        // The last entry is left out because home, at X = 100, lies outside the range. The extra
        // 0.1 leaves room for rounding.
        Assert.All(positions[..^1], p => Assert.InRange(p.X, -5.1f, 5.1f));
        // Both amplitudes are 5, so the axes move together.
        Assert.All(positions[..^1], p => Assert.Equal(p.X, p.Y));
        Assert.True(positions.Select(p => p.X).Min() < -4 && positions.Select(p => p.X).Max() > 4, "swings to both sides");
        Assert.False(UIShake.bIsshakeUI);
        Assert.Equal((1f, 0f, 1), (shaker.nShakeTime, shaker.nFrameTime, shaker.nAdd));
        // One log line for each frame of the shake.
        Assert.Equal(20, _fixture.Log.Count(Logger.LogPrefix + "nFrameTime:"));
    }

    /// <summary>
    /// A's time of 2 ends after four frames and clears the shared flag. B has time for 20 but stops
    /// with it, and stays where it was displaced.
    /// </summary>
    [Fact]
    public void OnShakeTime_TwoShakers_FirstEndStopsBothAndOnlyItReturnsHome()
    {
        var a = Element("A", new Vector2(-100, 0));
        var b = Element("B", new Vector2(100, 0));
        var shakeA = UIShake.GetUIShare(a)!;
        var shakeB = UIShake.GetUIShare(b)!;
        _scene.Frame();
        var homeA = a.LocalPosition;
        var homeB = b.LocalPosition;

        shakeA.OnShakeTime(2, 5, 5);
        shakeB.OnShakeTime(10, 5, 5);
        _scene.Frame(4);
        var stoppedB = b.LocalPosition;
        // Ten more frames bring the total to 14, still within B's own 20, so a B that kept its own
        // state would still be moving.
        _scene.Frame(10);

        Assert.Equal(homeA, a.LocalPosition);
        Assert.NotEqual(homeB, b.LocalPosition);
        Assert.Equal(stoppedB, b.LocalPosition);
        Assert.False(UIShake.bIsshakeUI);
    }

    /// <summary>
    /// No frame runs between adding the shaker and shaking, so home has to be known by the time of
    /// the call and cannot depend on a first frame.
    /// </summary>
    [Fact]
    public void GetUIShare_AddedAndShakenInOneFrame_ReturnsToThePositionBeforeTheShake()
    {
        var t = Element("Fresh", new Vector2(30, 40));
        _scene.Frame();
        var home = t.LocalPosition;

        var shaker = UIShake.GetUIShare(t)!;
        shaker.OnShakeTime(2, 5, 5);
        var positions = ShakeUntilHome(t, home);

        Assert.Equal(4, positions.Count);
        // A second request finds the shaker already on the element and adds no other.
        Assert.Same(shaker, UIShake.GetUIShare(t));
        Assert.Null(UIShake.GetUIShare(null));
    }

    [Fact]
    public void ShowShakeUI_Off_PutsTheElementHomeAndStopsEveryShaker()
    {
        var t = Element("Shaken", new Vector2(10, 10));
        var shaker = UIShake.GetUIShare(t)!;
        _scene.Frame();
        var home = t.LocalPosition;
        shaker.OnShakeTime(10, 5, 5);
        // Three frames out of twenty, so the shake is switched off midway.
        _scene.Frame(3);

        shaker.ShowShakeUI(false);
        // Further frames show that nothing moves the element again.
        _scene.Frame(3);

        Assert.Equal(home, t.LocalPosition);
        Assert.False(UIShake.bIsshakeUI);
    }

    [Fact]
    public void ScreenShake_OwnCamera_MovesTheViewportForTheBudgetThenPutsItBack()
    {
        var go = new GameObject("Camera", typeof(Camera));
        var camera = go.GetComponent<Camera>()!;
        _scene.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        _scene.Canvas.WorldCamera = camera;
        // Added and shaken in one frame: it finds its camera at once.
        var shaker = ScreenShake.GetScreenShake(go.Transform)!;
        _fixture.Log.Clear();

        shaker.OnShakeTime(4, 0.01f, 0.02f);
        // The amplitudes go into the viewport's corner; its size stays 1 by 1.
        Assert.Equal(new Rect(0.01f, 0.02f, 1, 1), camera.Rect);
        var rects = new List<Rect>();
        // Time 4 at two frames per unit, so the eighth frame is the one that restores the
        // viewport.
        for (int i = 0; i < 8; i++)
        {
            _scene.Frame();
            rects.Add(camera.Rect);
        }

        Assert.All(rects[..^1], r => Assert.InRange(r.X, -0.0102f, 0.0102f));
        // Amplitudes 0.01 and 0.02 share one swing, so Y is twice X in every frame.
        Assert.All(rects[..^1], r => Assert.Equal((r.X * 2, 1f, 1f), (r.Y, r.Width, r.Height)));
        Assert.Contains(rects[..^1], r => r.X < 0);
        Assert.Equal(new Rect(0, 0, 1, 1), rects[^1]);
        Assert.False(ScreenShake.bIsshakeCamera);
        Assert.Same(camera, shaker.cam);
        Assert.Same(shaker, ScreenShake.GetScreenShake(go.Transform));
        Assert.Null(ScreenShake.GetScreenShake(null));
        // Unlike UIShake, this shaker writes no line per frame.
        Assert.False(_fixture.Log.Has("nFrameTime:"));
    }
}
