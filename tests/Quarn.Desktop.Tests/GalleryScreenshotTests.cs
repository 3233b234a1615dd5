/*
 * Starts the shell's gallery in a separate process and compares pixels of its screenshots with
 * expected colours. Two lazy fields hold the decoded picture of page one and page two, so tests of
 * a page share one launch. Tests read them through Shot, which skips when xvfb-run is missing and
 * checks the size before pixels are indexed. TakeScreenshot does the launch, the wait, the
 * decoding and the clean-up.
 */
using System.Diagnostics;
using System.Globalization;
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

    // The second page, opened with --gallery-page 2, below a simulated 100-pixel notch.
    public static TheoryData<string, int, int, int, int, int> SecondPageProbes => new()
    {
        { "simulated notch", 10, 98, 0, 0, 0 },
        { "margin below the notch", 10, 103, 32, 36, 48 },
        { "first emoji picture", 108, 263, 250, 205, 50 },
        { "second emoji picture", 238, 262, 235, 60, 80 },
        { "inverted mask outside the hole", 60, 460, 20, 21, 30 },
        { "inside the hole, no overlay", 290, 490, 60, 66, 86 },
        { "button in the hole", 300, 500, 80, 200, 110 },
        { "polygon picture", 195, 825, 230, 120, 200 },
        { "corner beside the polygon", 40, 735, 60, 66, 86 },
    };

    /// <summary>
    /// Lazy keeps a thrown exception too, so a failed launch fails every probe of its page with the
    /// same error instead of starting the program again.
    /// </summary>
    private static readonly Lazy<(byte[] Pixels, int Width, int Height)?> s_shot = new(() => TakeScreenshot(1));
    private static readonly Lazy<(byte[] Pixels, int Width, int Height)?> s_secondPage = new(() => TakeScreenshot(2));

    /// <summary>
    /// The skippable attribute is what turns the exception from Skip.If into a skipped result
    /// rather than a failure.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Probes))]
    public void Gallery_Screenshot_ShowsWidgetsWhereLaidOut(string what, int x, int y, int r, int g, int b)
        => AssertPixel(s_shot, what, x, y, r, g, b);

    [SkippableTheory]
    [MemberData(nameof(SecondPageProbes))]
    public void GallerySecondPage_Screenshot_ShowsComponentsClearOfTheNotch(string what, int x, int y, int r, int g, int b)
        => AssertPixel(s_secondPage, what, x, y, r, g, b);

    [SkippableFact]
    public void GallerySecondPage_GradientTitle_RunsFromTheTopColourToTheBottomColour()
    {
        var (pixels, width, _) = Shot(s_secondPage);
        // The title's glyph pixels (red near 255) are yellow (#FFE070) at the top of the line and red (#FF4020) at its foot.
        double Green(int fromY, int toY)
        {
            var greens = new List<int>();
            for (int y = fromY; y <= toY; y++)
            {
                for (int x = 150; x < 600; x++)
                {
                    int i = ((y * width) + x) * 4;
                    // Both title colours pass, with blue 112 at the top and 32 at the foot; a dark
                    // pixel such as (32, 36, 48) fails on red, and white fails on blue.
                    if (pixels[i] > 240 && pixels[i + 2] < 140)
                        greens.Add(pixels[i + 1]);
                }
            }
            // Average throws on an empty list, so a missing title is reported here as a failed
            // assertion.
            Assert.NotEmpty(greens);
            return greens.Average();
        }
        // Green runs from 224 (E0) down to 64 (40). The two ranges do not overlap, so a flat or
        // reversed gradient fails at least one.
        Assert.InRange(Green(138, 142), 190, 230);
        Assert.InRange(Green(171, 175), 55, 95);
    }

    private static void AssertPixel(Lazy<(byte[] Pixels, int Width, int Height)?> source, string what, int x, int y, int r, int g, int b)
    {
        var (pixels, width, _) = Shot(source);
        // Rows lie top to bottom with four bytes a pixel: (10, 200) at width 750 gives (150000 +
        // 10) * 4 = 600040 for red, then green and blue.
        int i = ((y * width) + x) * 4;
        var actual = (pixels[i], pixels[i + 1], pixels[i + 2]);
        Assert.True(Near(actual, (r, g, b)), $"{what} at ({x}, {y}): expected ({r}, {g}, {b}), got {actual}");
    }

    private static (byte[] Pixels, int Width, int Height) Shot(Lazy<(byte[] Pixels, int Width, int Height)?> source)
    {
        // Must come before the value is read: without xvfb-run the launch returns null, which the
        // next assertion would report as a failure.
        Skip.If(XvfbRun is null, "xvfb-run is not installed (apt-get install xvfb xauth libgl1-mesa-dri)");
        var shot = source.Value;
        Assert.True(shot.HasValue, "the gallery run made no screenshot");
        Assert.Equal((750, 1334), (shot.Value.Width, shot.Value.Height));
        return shot.Value;
    }

    /// <summary>
    /// Each channel may differ by up to 6 inclusive, so an expected 32 accepts 26 to 38.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) a, (int R, int G, int B) e)
        => Math.Abs(a.R - e.R) <= 6 && Math.Abs(a.G - e.G) <= 6 && Math.Abs(a.B - e.B) <= 6;

    // The second page glides in over a quarter second from the first frame, so it is captured later.
    private static (byte[], int, int)? TakeScreenshot(int page)
    {
        if (XvfbRun is null)
            return null;
        var folder = Path.Combine(Path.GetTempPath(), "gallery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var shot = Path.Combine(folder, "gallery.png");
            var start = new ProcessStartInfo(XvfbRun) { RedirectStandardOutput = true, RedirectStandardError = true };
            // ArgumentList passes each item as one argument, so the "-screen" text with its spaces
            // reaches xvfb-run whole. The capture frame precedes the quit frame: 8 of 12, or 45 of
            // 50.
            foreach (var arg in new[] { "-a", "-s", "-screen 0 1024x1400x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "shell.dll"),
                         "--gallery", "--gallery-page", page.ToString(CultureInfo.InvariantCulture),
                         "--quit-after-frames", page == 1 ? "12" : "50", "--screenshot", shot, "--screenshot-frame", page == 1 ? "8" : "45", "--data-dir", folder })
            {
                start.ArgumentList.Add(arg);
            }
            using var process = Process.Start(start)!;
            // Both pipes are drained while the process runs; a full one would block the child
            // until the timeout.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(120_000))
            {
                // xvfb-run is only the parent, so the programs it started must be killed with it.
                process.Kill(entireProcessTree: true);
                throw new TimeoutException("the gallery window did not close");
            }
            if (process.ExitCode != 0 || !File.Exists(shot))
                throw new InvalidOperationException($"gallery exit {process.ExitCode}\n{stdout.Result}\n{stderr.Result}");
            // Forcing four channels keeps the index arithmetic valid even for a picture stored
            // without alpha.
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            return (image.Data, image.Width, image.Height);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
