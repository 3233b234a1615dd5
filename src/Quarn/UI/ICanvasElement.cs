namespace Quarn.UI;

/// <summary>Something rebuilt in the UI step: layout targets first (parents before children), then graphics.</summary>
public interface ICanvasElement
{
    Transform Transform { get; }

    void Rebuild(CanvasUpdate stage);

    bool IsDestroyed { get; }
}
