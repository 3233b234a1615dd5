using System.Diagnostics;
using StbImageSharp;

namespace Quarn.Desktop.Tests;

/// <summary>Runs <c>shell --gallery</c> in a real window under Xvfb and probes the screenshot.</summary>
public class GalleryScreenshotTests
{
    private static readonly string[] s_xvfbRunPaths = ["/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run"];

    private static string? XvfbRun => s_xvfbRunPaths.FirstOrDefault(File.Exists);

    // Points in the 750 × 1334 window (origin top-left) and the colour the gallery puts there.
    public static TheoryData<string, int, int, int, int, int> Probes => new()
    {
        { "background", 10, 200, 32, 36, 48 },
        { "button", 40, 410, 60, 120, 220 },
        { "first toggle on", 290, 425, 250, 210, 60 },
        { "second toggle off", 440, 425, 70, 74, 92 },
        { "slider fill", 50, 520, 90, 200, 120 },
        { "slider track", 450, 520, 60, 60, 70 },
        { "input field", 700, 610, 245, 245, 250 },
        { "list row inside mask", 45, 695, 90, 110, 160 },
        { "list rows below the stencil mask", 100, 1100, 32, 36, 48 },
        { "strip box inside clip", 410, 760, 229, 26, 26 },
        { "strip boxes past the rectangle clip", 735, 760, 32, 36, 48 },
    };

    private static readonly Lazy<(byte[] Pixels, int Width, int Height)?> s_shot = new(TakeScreenshot);

    [SkippableTheory]
    [MemberData(nameof(Probes))]
    public void Gallery_Screenshot_ShowsWidgetsWhereLaidOut(string what, int x, int y, int r, int g, int b)
    {
        Skip.If(XvfbRun is null, "xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri)");
        var shot = s_shot.Value;
        Assert.True(shot.HasValue, "the gallery run made no screenshot");
        var (pixels, width, height) = shot.Value;
        Assert.Equal((750, 1334), (width, height));
        int i = ((y * width) + x) * 4;
        var actual = (pixels[i], pixels[i + 1], pixels[i + 2]);
        Assert.True(Near(actual, (r, g, b)), $"{what} at ({x}, {y}): expected ({r}, {g}, {b}), got {actual}");
    }

    private static bool Near((byte R, byte G, byte B) a, (int R, int G, int B) e)
        => Math.Abs(a.R - e.R) <= 6 && Math.Abs(a.G - e.G) <= 6 && Math.Abs(a.B - e.B) <= 6;

    private static (byte[], int, int)? TakeScreenshot()
    {
        if (XvfbRun is null)
            return null;
        var folder = Path.Combine(Path.GetTempPath(), "gallery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var shot = Path.Combine(folder, "gallery.png");
            var start = new ProcessStartInfo(XvfbRun) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { "-a", "-s", "-screen 0 1024x1400x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "shell.dll"),
                         "--gallery", "--quit-after-frames", "12", "--screenshot", shot, "--screenshot-frame", "8", "--data-dir", folder })
            {
                start.ArgumentList.Add(arg);
            }
            using var process = Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(120_000))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("the gallery window did not close");
            }
            if (process.ExitCode != 0 || !File.Exists(shot))
                throw new InvalidOperationException($"gallery exit {process.ExitCode}\n{stdout.Result}\n{stderr.Result}");
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            return (image.Data, image.Width, image.Height);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
