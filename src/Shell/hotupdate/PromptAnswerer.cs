using Quarn;
using Quarn.UI.Events;

/// <summary>
/// Answers every notice dialog with its first (confirming) button one frame after it appears, for
/// runs nobody watches (<c>shell --accept-prompts</c>). The press goes through the event system as
/// a pointer click, so the button's own listeners run as they do for a tap. Lives on its own object
/// across scene changes; the engine's shutdown removes it.
/// </summary>
public sealed class PromptAnswerer : Behaviour
{
    public const string ObjectName = "PromptAnswerer";

    private Engine? _engine;
    private NoticeTip? _pending;
    private int _shownFrame;

    /// <summary>Puts an answerer into the current engine's scene.</summary>
    public static PromptAnswerer Install()
    {
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<PromptAnswerer>();
    }

    protected override void Awake() => _engine = Engine.CurrentOfThread;

    protected override void OnEnable() => NoticeTip.Shown += OnShown;

    protected override void OnDisable()
    {
        NoticeTip.Shown -= OnShown;
        _pending = null;
    }

    protected override void Update()
    {
        // Shown this frame: the player gets to see it for one frame first.
        if (_pending is not { } tip || Time.FrameCount <= _shownFrame)
            return;
        _pending = null;
        // Answered or taken down in the meantime: nothing left to press.
        if (!IsAlive(tip) || !tip.IsShowing || tip.buttonOneGo is not { } button || !button.ActiveInHierarchy)
            return;
        Logger.Log("lqt;AcceptPrompts;{0};{1}", tip.Title, tip.buttonOneText?.Value ?? "");
        var click = new PointerEventData(EventSystem.Current) { Button = InputButton.Left };
        ExecuteEvents.Execute(button, click, ExecuteEvents.PointerClickHandler);
    }

    // The event is process-wide: only this engine's dialogs are ours to answer.
    private void OnShown(NoticeTip tip)
    {
        if (!ReferenceEquals(Engine.CurrentOfThread, _engine))
            return;
        _pending = tip;
        _shownFrame = Time.FrameCount;
    }
}
