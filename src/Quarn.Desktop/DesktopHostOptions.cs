/*
 * Carries the start-up settings from the caller to DesktopHost and QuarnGame; values are fixed
 * once the object is initialised.
 */
using Quarn.AppServices;

namespace Quarn.Desktop;

public sealed class DesktopHostOptions
{
    public int Width { get; init; } = Screen.DefaultWidth;

    public int Height { get; init; } = Screen.DefaultHeight;

    public string Title { get; init; } = "Quarn Shell";

    /// <summary>What the window shows where nothing is drawn.</summary>
    public Color ClearColor { get; init; } = new(0.10f, 0.12f, 0.16f);

    /// <summary>
    /// DesktopHost copies the two delta times and the target frame rate into new options and
    /// supplies its own clock.
    /// </summary>
    public EngineOptions Engine { get; init; } = new();
}
