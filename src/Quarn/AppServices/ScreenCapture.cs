using Quarn.Logging;

namespace Quarn.AppServices;

/// <summary>Reads back what the window shows. Only a host with a window can; headless reads give nothing.</summary>
public static class ScreenCapture
{
    /// <summary>Set by the window host: returns the last drawn frame as RGBA rows, top row first.</summary>
    public static Func<(byte[] Rgba, int Width, int Height)?>? FrameReader { get; set; }

    /// <summary>The last drawn frame, or null without a window.</summary>
    public static (byte[] Rgba, int Width, int Height)? ReadFrame() => FrameReader?.Invoke();

    /// <summary>Saves the last drawn frame (PNG, or JPEG by extension); false without a window.</summary>
    public static bool CaptureScreenshot(string path)
    {
        var frame = ReadFrame();
        if (frame is not { } f)
        {
            Log.Warning($"Screenshot {path}: no window to read from.");
            return false;
        }
        ImageEncoding.Save(path, f.Rgba, f.Width, f.Height);
        return true;
    }
}
