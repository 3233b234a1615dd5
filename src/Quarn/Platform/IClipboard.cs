namespace Quarn.Platform;

/// <summary>
/// A text clipboard. The engine's <see cref="IClipboard"/> service is the one its input fields copy
/// to and paste from; without one they share an in-process clipboard.
/// </summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();

    void SetText(string text);
}
