namespace Quarn.Desktop;

public sealed class DesktopHostOptions
{
    public int Width { get; init; } = 750;

    public int Height { get; init; } = 1334;

    public string Title { get; init; } = "Quarn Shell";

    /// <summary>What the window shows where nothing is drawn.</summary>
    public Color ClearColor { get; init; } = new(0.10f, 0.12f, 0.16f);

    public EngineOptions Engine { get; init; } = new();
}
