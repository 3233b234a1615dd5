using System.Runtime.CompilerServices;
using Quarn.Logging;
using Quarn.Tweening;
using Quarn.UI.Drawing;
using Quarn.UI.Events;

namespace Quarn.UI;

/// <summary>
/// The UI state of one engine: canvases, cameras, rebuild queues, the tween manager and the
/// event system's frame step. Created on first use; its frame systems run at
/// <see cref="FramePhase.Events"/> (input events) and <see cref="FramePhase.PostLateUpdate"/>
/// (tweens, then canvas sizes, layout and meshes).
/// </summary>
public sealed partial class UISystem
{
    private static readonly ConditionalWeakTable<Engine, UISystem> s_systems = new();

    private UISystem(Engine engine)
    {
        Engine = engine;
        engine.AddSystem(FramePhase.Events, ProcessEvents);
        engine.AddSystem(FramePhase.PostLateUpdate, LateTick);
    }

    public static UISystem Current => For(Quarn.Engine.Current);

    public Engine Engine { get; }

    public TweenManager Tweens { get; } = new() { ReportError = Log.Exception };

    public CanvasUpdateRegistry Rebuild { get; } = new();

    internal List<Canvas> Canvases { get; } = new();

    internal List<CanvasScaler> Scalers { get; } = new();

    internal List<Camera> Cameras { get; } = new();

    internal List<EventSystem> EventSystems { get; } = new();

    internal List<Graphic> RaycastGraphics { get; } = new();

    public static UISystem For(Engine engine) => s_systems.GetValue(engine, static e => new UISystem(e));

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

    private void LateTick()
    {
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        UpdateCanvases();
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
