/*
 * Exercises three small UI behaviours on a test scene: GetRenders moving graphics to a late render
 * queue, the animator event listener, and gradient, listener and shake driven together from Lua.
 * The scene is built on the fixture's host, and its frames must be stepped before component
 * effects can be read. The Lua test builds a second scene on the script fixture's own host.
 * UIShake keeps a static flag, which Dispose resets between tests.
 */
using System.Numerics;
using App.UI;
using Quarn;
using Quarn.UI.Drawing;
using Quarn.UI.Widgets;
using Shell.Testing;
using Shell.Tests.Script;

namespace Shell.Tests.UI;

public sealed class EffectBehavioursTests : IDisposable
{
    private readonly ShellFixture _fixture = new();
    private readonly UIScene _scene;

    public EffectBehavioursTests() => _scene = new UIScene(_fixture.Host);

    public void Dispose()
    {
        // The flag is static, so a test that fails in the middle of a shake would otherwise leave
        // it set for later tests.
        UIShake.bIsshakeUI = false;
        // The scene goes first because it was built on the fixture's host.
        _scene.Dispose();
        _fixture.Dispose();
    }

    [Fact]
    public void GetRenders_Start_ListsEveryGraphicBelowAndPutsEachOnItsOwnQueue8000Material()
    {
        // Given to Icon to show that GetRenders swaps in a separate material: this one must still
        // have queue 3000 at the end.
        var shared = new Material("Shared");
        var panel = _scene.Child("Panel", typeof(Image));
        var icon = UIScene.Child(panel, "Icon", typeof(Image));
        icon.GetComponent<Image>()!.Material = shared;
        // Switched off below, to show that inactive graphics are listed and changed too.
        var hidden = UIScene.Child(icon, "Hidden", typeof(Text));
        hidden.SetActive(false);
        // A later sibling, which would normally draw over the panel; its red marks its vertices in
        // the draw list.
        var front = _scene.Child("Front", typeof(Image));
        front.GetComponent<Image>()!.Color = Color.Red;
        _scene.Frame();
        _fixture.Log.Clear();

        panel.AddComponent<GetRenders>();
        _scene.Frame();

        Assert.Contains("Panel Panel Image\nIcon Icon Image\nHidden Hidden Text\n", _fixture.Log.Lines);
        var graphics = new[] { panel, icon, hidden }.Select(go => go.GetComponent<Graphic>()!).ToArray();
        Assert.All(graphics, g => Assert.Equal(GetRenders.RenderQueue, g.Material!.RenderQueue));
        // Three distinct instances, so changing one graphic's material cannot affect another's.
        Assert.Equal(3, graphics.Select(g => g.Material).Distinct().Count());
        Assert.Equal(3000, shared.RenderQueue);
        // The panel draws after the later sibling now.
        var list = new UIDrawList();
        list.Build(_scene.Ui);
        // The first vertex is Front's, since the raised queue moves the panel's graphics behind it
        // in drawing order.
        Assert.Equal(Color.Red.ToColor32(), list.Vertices[0].Color);
    }

    /// <summary>
    /// The raised names are joined, so an event raised twice would show as "attack_endattack_end".
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("attack_end", "attack_end")]
    public void OnEvent_RaisesTheNameUnlessEmpty(string? name, string raised)
    {
        var listener = _scene.Child("Anim").AddComponent<UIAnimatorEventListener>();
        var names = new List<string>();
        listener.onEvent.AddListener(names.Add);

        listener.OnEvent(name!);

        Assert.Equal(raised, string.Concat(names));
    }

    [Fact]
    public void Script_DrivesGradientListenerAndShake()
    {
        // Locals are disposed in reverse order, so the scene goes before the fixture whose host it
        // uses.
        using var lua = new LuaScriptFixture();
        using var scene = new UIScene(lua.Host);
        var label = scene.Child("Label", typeof(Text), typeof(TextGradient), typeof(UIAnimatorEventListener));
        UIScene.Place(label, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(300, 100), new Vector2(20, 0));
        label.GetComponent<Text>()!.Value = "Hi";
        scene.Frame();
        var home = label.Transform.LocalPosition;
        lua.Lua.SetGlobal("label", label.Transform);

        // The colours mix a hex code and a name to cover both forms. The empty event must not
        // reach record, so Calls() later holds "hit" alone.
        lua.Run("""
            local go = label.GameObject
            go:GetComponent(Native.TextGradient):ChangeColor("#FF0000", "blue", true)
            local listener = go:GetComponent(Native.App.UI.UIAnimatorEventListener)
            listener.onEvent:AddListener(function(name) record(name) end)
            listener:OnEvent("")
            listener:OnEvent("hit")
            Native.App.UI.UIShake.GetUIShare(label):OnShakeTime(2, 5, 5)
            """);
        // Read before any frame runs, because OnShakeTime applies the first displacement itself.
        // The result is (5, 5, 0) although the label was placed at (20, 0): the shake sets the
        // local position and does not add to it.
        var shaken = label.Transform.LocalPosition;
        // A shake time of 2 lasts four frames, the last of which puts the label home.
        scene.Frame(4);

        Assert.Equal("hit", lua.Calls());
        Assert.Equal(new Vector3(5, 5, 0), shaken);
        Assert.Equal(home, label.Transform.LocalPosition);
        // Only the extremes are checked, since letters differ in height and a vertex between them
        // has a blended colour.
        var mesh = label.GetComponent<Text>()!.Mesh.Vertices;
        float top = mesh.Max(v => v.Position.Y), bottom = mesh.Min(v => v.Position.Y);
        Assert.Contains(mesh, v => v.Position.Y == top && v.Color == new Color32(255, 0, 0, 255));
        Assert.Contains(mesh, v => v.Position.Y == bottom && v.Color == new Color32(0, 0, 255, 255));
    }
}
