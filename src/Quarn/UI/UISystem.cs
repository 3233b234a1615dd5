using Quarn.Tweening;
using Quarn.UI.Drawing;
using Quarn.UI.Events;

namespace Quarn.UI;

/// <summary>
/// The UI state of one engine: canvases, cameras, rebuild queues and the event system's frame
/// step. Made on first use and kept in the engine's services; its frame systems run at
/// <see cref="FramePhase.Events"/> (input events) and <see cref="FramePhase.PostLateUpdate"/>
/// (canvas sizes, layout and meshes, right after the engine's tweens advanced).
/// </summary>
public sealed partial class UISystem
{
    private UISystem(Engine engine)
    {
        Engine = engine;
        // Tweens go first, so that what they set in a frame is laid out and drawn in that frame.
        TweenSystem.For(engine);
        engine.AddSystem(FramePhase.Events, ProcessEvents);
        engine.AddSystem(FramePhase.PostLateUpdate, UpdateCanvases);
    }

    public static UISystem Current => For(Quarn.Engine.Current);

    public Engine Engine { get; }

    public CanvasUpdateRegistry Rebuild { get; } = new();

    internal List<Canvas> Canvases { get; } = new();

    internal List<CanvasScaler> Scalers { get; } = new();

    internal List<Camera> Cameras { get; } = new();

    internal List<EventSystem> EventSystems { get; } = new();

    internal List<Graphic> RaycastGraphics { get; } = new();

    public static UISystem For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new UISystem(e));
    }

    /// <summary>Brings sizes, layout and meshes up to date now (the frame does it after LateUpdate).</summary>
    public void UpdateCanvases()
    {
        for (int i = 0; i < Scalers.Count; i++)
            Scalers[i].Apply();
        for (int i = 0; i < Canvases.Count; i++)
        {
            if (Canvases[i].IsActiveAndEnabled)
                Canvases[i].UpdateRootRect();
        }
        Rebuild.PerformUpdate();
    }

    private void ProcessEvents()
    {
        for (int i = 0; i < EventSystems.Count; i++)
        {
            var es = EventSystems[i];
            if (es.IsActiveAndEnabled)
            {
                es.Process();
                return;
            }
        }
    }
}
