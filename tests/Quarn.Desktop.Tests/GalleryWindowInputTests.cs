using System.Diagnostics;
using System.Globalization;
using StbImageSharp;

namespace Quarn.Desktop.Tests;

/// <summary>
/// Drives <c>shell --gallery</c> through real X input events, the way a user's mouse and keyboard
/// reach the window, and probes one screenshot taken after all of it.
/// </summary>
public class GalleryWindowInputTests
{
    private static readonly Lazy<(byte[] Pixels, int Width, int Height)?> s_shot = new(DriveGallery);

    // Points in the 750 × 1334 window (origin top-left) and the colour each action leaves there.
    public static TheoryData<string, int, int, int, int, int> Probes => new()
    {
        { "a tap on the second toggle turns it on", 440, 425, 250, 210, 60 },
        { "and the group turns the first off", 290, 425, 70, 74, 92 },
        { "the slider handle dragged right fills the track", 450, 520, 90, 200, 120 },
        { "the list dragged past its end shows its bottom padding", 45, 1076, 50, 54, 70 },
        { "above it the last row", 45, 1060, 80, 90, 130 },
        { "the strip wheeled to its end shows its right padding", 715, 760, 50, 54, 70 },
        { "beside it the last box", 650, 760, 229, 26, 148 },
    };

    [SkippableTheory]
    [MemberData(nameof(Probes))]
    public void Gallery_DrivenByXInput_ShowsWhatEachActionDid(string what, int x, int y, int r, int g, int b)
    {
        var (pixels, width, _) = Shot();
        int i = ((y * width) + x) * 4;
        var actual = (pixels[i], pixels[i + 1], pixels[i + 2]);
        Assert.True(Math.Abs(actual.Item1 - r) <= 6 && Math.Abs(actual.Item2 - g) <= 6 && Math.Abs(actual.Item3 - b) <= 6,
            $"{what} at ({x}, {y}): expected ({r}, {g}, {b}), got {actual}");
    }

    [SkippableFact]
    public void Gallery_DrivenByXInput_InputFieldHoldsTheTypedTextLessTheTappedBackspace()
    {
        var (pixels, width, _) = Shot();
        // Dark glyph columns on the field's light background, along the text's middle band.
        var columns = new List<int>();
        for (int x = 35; x < 400; x++)
        {
            for (int y = 578; y < 602; y++)
            {
                int i = ((y * width) + x) * 4;
                if (pixels[i] < 100 && pixels[i + 1] < 100 && pixels[i + 2] < 100)
                {
                    columns.Add(x);
                    break;
                }
            }
        }
        Assert.NotEmpty(columns);
        Assert.InRange(columns.Min(), 38, 50);
        Assert.InRange(columns.Max(), 80, 97);
    }

    private static (byte[] Pixels, int Width, int Height) Shot()
    {
        var missing = XDisplay.Missing;
        Skip.If(missing is not null, missing);
        var shot = s_shot.Value;
        Assert.True(shot.HasValue, "the gallery run made no screenshot");
        Assert.Equal((750, 1334), (shot.Value.Width, shot.Value.Height));
        return shot.Value;
    }

    private static (byte[], int, int)? DriveGallery()
    {
        if (XDisplay.Missing is not null)
            return null;
        var folder = Path.Combine(Path.GetTempPath(), "gallery-input-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var display = XDisplay.Start(1024, 1400);
            var shot = Path.Combine(folder, "gallery.png");
            var trigger = Path.Combine(folder, "take");
            // The frame bound only ends a run the test lost; the trigger file decides the capture.
            var start = display.StartInfo("dotnet", Path.Combine(AppContext.BaseDirectory, "shell.dll"), "--gallery", "--no-dev-servers",
                "--quit-after-frames", "36000", "--screenshot", shot, "--screenshot-when-file", trigger, "--data-dir", folder);
            using var shell = Process.Start(start)!;
            var output = new System.Text.StringBuilder();
            using var loaded = new ManualResetEventSlim();
            using var saved = new ManualResetEventSlim();
            void OnLine(object sender, DataReceivedEventArgs e)
            {
                if (e.Data is not { } line)
                    return;
                lock (output)
                    output.AppendLine(line);
                if (line.Contains("Scene loaded", StringComparison.Ordinal))
                    loaded.Set();
                if (line.Contains("Screenshot saved", StringComparison.Ordinal))
                    saved.Set();
            }
            shell.OutputDataReceived += OnLine;
            shell.ErrorDataReceived += OnLine;
            shell.BeginOutputReadLine();
            shell.BeginErrorReadLine();
            try
            {
                if (!loaded.Wait(TimeSpan.FromSeconds(120)))
                    throw new TimeoutException("the gallery did not load");
                display.Xdo("search", "--sync", "--onlyvisible", "--name", "Quarn Shell");
                // Let the first frames (and their compiling) pass, so the actions below land in running frames.
                Thread.Sleep(3000);
                // Asked again: the window library may replace the first window it maps while it starts.
                var window = display.Xdo("search", "--sync", "--onlyvisible", "--name", "Quarn Shell").Split('\n')[^1];
                Act(display, window);
                File.WriteAllText(trigger, "");
                if (!saved.Wait(TimeSpan.FromSeconds(60)))
                    throw new TimeoutException("no screenshot after the trigger");
            }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException)
            {
                lock (output)
                    throw new InvalidOperationException($"{e.Message}\n{output}", e);
            }
            finally
            {
                if (!shell.HasExited)
                {
                    shell.Kill(entireProcessTree: true);
                    shell.WaitForExit(10_000);
                }
            }
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            return (image.Data, image.Width, image.Height);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Act(XDisplay display, string window)
    {
        void MoveTo(int x, int y) => display.Xdo("mousemove", "--window", window, N(x), N(y));
        void Drag(int fromX, int fromY, int toX, int toY, int steps)
        {
            MoveTo(fromX, fromY);
            Thread.Sleep(150);
            display.Xdo("mousedown", "1");
            Thread.Sleep(150);
            for (int s = 1; s <= steps; s++)
            {
                MoveTo(fromX + ((toX - fromX) * s / steps), fromY + ((toY - fromY) * s / steps));
                Thread.Sleep(40);
            }
            // Held still before letting go, so the scroll views carry no speed past the drag.
            Thread.Sleep(300);
            display.Xdo("mouseup", "1");
            Thread.Sleep(150);
        }

        // Taps: press and release in one go, as a touchpad sends them.
        MoveTo(440, 425);
        Thread.Sleep(150);
        display.Xdo("click", "1");
        Thread.Sleep(150);
        MoveTo(300, 590);
        Thread.Sleep(150);
        display.Xdo("click", "1");
        // Focus follows the click's release, a frame after its press.
        Thread.Sleep(500);
        display.Xdo("type", "--delay", "80", "abcd");
        Thread.Sleep(150);
        display.Xdo("key", "BackSpace");
        Thread.Sleep(150);

        Drag(230, 520, 480, 520, 10);
        Drag(195, 1060, 195, 20, 26);

        // Wheel up scrolls the horizontal strip towards its end: 60 notches pass it.
        MoveTo(555, 770);
        Thread.Sleep(150);
        display.Xdo("click", "--repeat", "60", "--delay", "15", "4");
        // The elastic views settle back onto their ends.
        Thread.Sleep(1500);
    }

    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);
}
