namespace Quarn.UI.Widgets;

/// <summary>The enabled selectables of one engine: the candidates of automatic navigation.</summary>
internal sealed class SelectableRegistry
{
    public List<Selectable> Enabled { get; } = [];

    public static SelectableRegistry For(Engine engine) => engine.Services.GetOrAdd(static _ => new SelectableRegistry());
}
