namespace Quarn;

/// <summary>Points in a frame where engine systems (input, UI, drawing) run.</summary>
public enum FramePhase
{
    /// <summary>Fed input becomes the frame's input state.</summary>
    Input,

    /// <summary>The UI event system: raycasts and pointer events.</summary>
    Events,

    /// <summary>After every LateUpdate: UI layout and mesh rebuild.</summary>
    PostLateUpdate,

    /// <summary>The host draws.</summary>
    Render,
}
