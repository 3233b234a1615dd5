/*
 * Checks that EventTriggerListener passes pointer, axis and base events on to the delegate held in
 * the matching slot. Most tests place an image, fill slots with recorders and then deliver events,
 * either straight through ExecuteEvents or by simulated clicks and drags. Recorders append to one
 * shared list, so its order is the order of delivery. The last test fills a slot from Lua and uses
 * its own script host and scene.
 */
using System.Numerics;
using EventTriggerSystem;
using Quarn;
using Quarn.UI.Events;
using Quarn.UI.Widgets;
using Shell.Testing;
using Shell.Tests.Script;

namespace Shell.Tests.UI;

public sealed class EventTriggerListenerTests : IDisposable
{
    // How the event system delivers each slot's event.
    private static readonly Dictionary<string, Func<GameObject, BaseEventData, bool>> s_deliver = new()
    {
        ["onPointerEnter"] = (go, d) => ExecuteEvents.Execute(go, d, ExecuteEvents.PointerEnterHandler),
        ["onPointerExit"] = (go, d) => ExecuteEvents.Execute(go, d, ExecuteEvents.PointerExitHandler),
        ["onPointerDown"] = (go, d) => ExecuteEvents.Execute(go, d, ExecuteEvents.PointerDownHandler),
        ["onPointerUp"] = (go, d) => ExecuteEvents.Execute(go, d, ExecuteEvents.PointerUpHandler),
        ["onPointerClick"] = (go, d) => ExecuteEvents.Execute(go, d, ExecuteEvents.PointerClickHandler),
        ["onInitializePotentialDrag"] = (go, d) => ExecuteEvents.Execute(go, d, ExecuteEvents.InitializePotentialDragHandler),
        ["onBeginDrag"] = (go, d) => ExecuteEvents.Execute(go, d, ExecuteEvents.BeginDragHandler),
        ["onDrag"] = (go, d) => ExecuteEvents.Execute(go, d, ExecuteEvents.DragHandler),
        ["onEndDrag"] = (go, d) => ExecuteEvents.Execute(go, d, ExecuteEvents.EndDragHandler),
        ["onDrop"] = (go, d) => ExecuteEvents.Execute(go, d, ExecuteEvents.DropHandler),
        ["onScroll"] = (go, d) => ExecuteEvents.Execute(go, d, ExecuteEvents.ScrollHandler),
        ["onUpdateSelected"] = (go, d) => ExecuteEvents.Execute(go, d, ExecuteEvents.UpdateSelectedHandler),
        ["onSelect"] = (go, d) => ExecuteEvents.Execute(go, d, ExecuteEvents.SelectHandler),
        ["onDeselect"] = (go, d) => ExecuteEvents.Execute(go, d, ExecuteEvents.DeselectHandler),
        ["onMove"] = (go, d) => ExecuteEvents.Execute(go, d, ExecuteEvents.MoveHandler),
        ["onSubmit"] = (go, d) => ExecuteEvents.Execute(go, d, ExecuteEvents.SubmitHandler),
        ["onCancel"] = (go, d) => ExecuteEvents.Execute(go, d, ExecuteEvents.CancelHandler),
    };

    private readonly ShellFixture _fixture = new();
    private readonly UIScene _scene;
    /// <summary>
    /// Calls in the order they arrived, with the slot's label, the object handed over and the event
    /// data.
    /// </summary>
    private readonly List<(string Slot, GameObject Go, BaseEventData Data)> _calls = [];

    public EventTriggerListenerTests() => _scene = new UIScene(_fixture.Host);

    /// <summary>
    /// The scene was built on the fixture's host, so it is released first.
    /// </summary>
    public void Dispose()
    {
        _scene.Dispose();
        _fixture.Dispose();
    }

    /// <summary>
    /// Places a 200 × 200 image with its lower-left corner at (100, 100), so it covers 100 to 300
    /// on both axes and a click at (150, 150) hits it. The frame lets the scene take in the new
    /// object before input arrives.
    /// </summary>
    private GameObject Target(string name = "Hit")
    {
        var go = _scene.Child(name, typeof(Image));
        UIScene.Place(go, Vector2.Zero, Vector2.Zero, new Vector2(200, 200), new Vector2(100, 100), Vector2.Zero);
        _scene.Frame();
        return go;
    }

    // A recorder of the slot's own delegate type.
    private Delegate Recorder(Type type, string slot) =>
        type == typeof(PointerEventDelegate) ? new PointerEventDelegate((go, d) => _calls.Add((slot, go, d)))
        : type == typeof(AxisEventDelegate) ? new AxisEventDelegate((go, d) => _calls.Add((slot, go, d)))
        : new BaseEventDelegate((go, d) => _calls.Add((slot, go, d)));

    [Fact]
    public void GetListener_Twice_GivesTheOneListener()
    {
        var go = Target();

        var first = EventTriggerListener.GetListener(go);

        Assert.Same(first, EventTriggerListener.GetListener(go));
        // The second call must find the existing component; adding another would also show here.
        Assert.Single(go.GetComponents<EventTriggerListener>());
    }

    [Fact]
    public void Click_OnlyPointerDownFilled_CallsItOnceAndNothingElse()
    {
        var go = Target();
        EventTriggerListener.GetListener(go).onPointerDown = (g, d) => _calls.Add(("down", g, d));

        // A click also delivers up and click events, whose slots are empty here. The listener has
        // to skip those without an error.
        _scene.Click(new Vector2(150, 150));
        _scene.Frame();

        var call = Assert.Single(_calls);
        Assert.Same(go, call.Go);
        Assert.Equal(new Vector2(150, 150), Assert.IsType<PointerEventData>(call.Data).Position);
        Assert.Empty(_fixture.Log.Errors);
    }

    [Theory]
    [InlineData("onPointerEnter")]
    [InlineData("onPointerExit")]
    [InlineData("onPointerDown")]
    [InlineData("onPointerUp")]
    [InlineData("onPointerClick")]
    [InlineData("onInitializePotentialDrag")]
    [InlineData("onBeginDrag")]
    [InlineData("onDrag")]
    [InlineData("onEndDrag")]
    [InlineData("onDrop")]
    [InlineData("onScroll")]
    [InlineData("onUpdateSelected")]
    [InlineData("onSelect")]
    [InlineData("onDeselect")]
    [InlineData("onMove")]
    [InlineData("onSubmit")]
    [InlineData("onCancel")]
    public void Slot_ItsEvent_ReachesItsCallbackOnly(string slot)
    {
        var go = Target();
        var listener = EventTriggerListener.GetListener(go);
        // Fills the public fields through reflection, each with a recorder that carries the
        // field's own name. An event sent to the wrong slot would therefore show up under that
        // slot's name.
        foreach (var field in typeof(EventTriggerListener).GetFields())
            field.SetValue(listener, Recorder(field.FieldType, field.Name));
        var type = typeof(EventTriggerListener).GetField(slot)!.FieldType;
        // The data has to suit the slot's delegate, so its class is chosen from the field type:
        // pointer slots get pointer data, axis slots get a move direction and the rest get the
        // base class.
        BaseEventData data = type == typeof(PointerEventDelegate) ? new PointerEventData(null)
            : type == typeof(AxisEventDelegate) ? new AxisEventData(null) { MoveDir = MoveDirection.Up }
            : new BaseEventData(null);

        // Execute returns true when some handler on the object took the event.
        Assert.True(s_deliver[slot](go, data));

        var call = Assert.Single(_calls);
        Assert.Equal((slot, go, data), call);
    }

    [Fact]
    public void Slot_Chain_RunsInTheOrderAddedAndRemovesOne()
    {
        var go = Target();
        var listener = EventTriggerListener.GetListener(go);
        // Kept in variables because the same delegate is added twice and later removed.
        PointerEventDelegate first = (g, d) => _calls.Add(("first", g, d));
        PointerEventDelegate second = (g, d) => _calls.Add(("second", g, d));
        listener.onPointerClick += first;
        listener.onPointerClick += second;
        listener.onPointerClick += first;
        _scene.Click(new Vector2(150, 150));
        Assert.Equal(["first", "second", "first"], _calls.Select(c => c.Slot));

        _calls.Clear();
        // Removing a delegate takes out its last occurrence only, so first, second, first becomes
        // first, second.
        listener.onPointerClick -= first;
        _scene.Click(new Vector2(150, 150));
        Assert.Equal(["first", "second"], _calls.Select(c => c.Slot));
    }

    [Fact]
    public void Drag_OntoAnotherListener_SourceReportsTheDragAndTargetTheDrop()
    {
        var source = Target("Source");
        var target = Target("Target");
        // Target() puts both objects at the same place, so this one is moved to cover 400 to 600
        // on the x axis, leaving a gap of 100 after the source.
        UIScene.Place(target, Vector2.Zero, Vector2.Zero, new Vector2(200, 200), new Vector2(400, 100), Vector2.Zero);
        foreach (var go in new[] { source, target })
        {
            var listener = EventTriggerListener.GetListener(go);
            foreach (var field in typeof(EventTriggerListener).GetFields())
                field.SetValue(listener, Recorder(field.FieldType, go.Name + "." + field.Name));
        }
        _scene.Frame();

        // Two steps take x from 150 through 325 to 500, and 325 lies in the gap. That is why the
        // source is left before its drag begins and the target is entered only on the second step.
        // No click is expected, since press and release fall on different objects.
        _scene.Drag(new Vector2(150, 150), new Vector2(500, 150), steps: 2);

        // Halfway the pointer is over neither object.
        Assert.Equal(
            ["Source.onPointerDown", "Source.onInitializePotentialDrag", "Source.onPointerEnter", "Source.onPointerExit",
             "Source.onBeginDrag", "Source.onDrag", "Target.onPointerEnter", "Source.onDrag",
             "Source.onPointerUp", "Target.onDrop", "Source.onEndDrag"],
            _calls.Select(c => c.Slot));
        // The label's prefix names the object whose listener was filled, so this proves that each
        // callback was handed its own object.
        Assert.All(_calls, c => Assert.Equal(c.Go.Name, c.Slot.Split('.')[0]));
    }

    [Fact]
    public void Script_FillsOnPointerClick_GetsTheObjectAndTheEvent()
    {
        using var lua = new LuaScriptFixture();
        using var scene = new UIScene(lua.Host);
        var go = scene.Child("Shaped", typeof(Image));
        UIScene.Place(go, Vector2.Zero, Vector2.Zero, new Vector2(200, 200), new Vector2(100, 100), Vector2.Zero);
        scene.Frame();
        // Gives the script the same object that the callback will receive, for the identity check
        // below.
        lua.Lua.SetGlobal("target", go);

        // The Lua function is assigned straight to the delegate field, so the script layer has to
        // convert it to the slot's delegate type.
        lua.Run("""
            local Listener = Native.EventTriggerSystem.EventTriggerListener
            Listener.GetListener(target).onPointerClick = function(go, eventData)
                record(go.Name) record(rawequal(go, target)) record(eventData.ClickCount)
            end
            """);
        scene.Click(new Vector2(150, 150));

        // The three records are the object's name, raw equality with the global, which needs one
        // Lua value per object, and a click count of 1.
        Assert.Equal("Shaped true 1", lua.Calls());
    }
}
