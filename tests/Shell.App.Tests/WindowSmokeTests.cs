/*
 * Starts the built shell through WindowRun with a temporary folder as data directory and
 * screenshot target, then judges the run from outside: the exit code first, then the printed
 * output or the decoded PNG. Each test skips itself where WindowRun finds no xvfb-run. The frame
 * numbers on the command line decide whether the screenshot or the quit comes first.
 */
using StbImageSharp;

namespace Shell.App.Tests;

/// <summary>Runs the real window under Xvfb and checks what it drew.</summary>
public class WindowSmokeTests
{
    [SkippableFact]
    public void Window_FewFrames_ScreenshotHasWindowSizeAndClearColour()
    {
        Skip.If(WindowRun.XvfbRun is null, WindowRun.Missing);
        using var data = new TempFolder();
        var shot = Path.Combine(data.Path, "shot.png");
        var (code, output) = WindowRun.Run("--quit-after-frames", "12", "--screenshot", shot, "--screenshot-frame", "6",
            "--package-dir", TestPaths.PackageDir, "--data-dir", data.Path);
        Assert.True(code == 0, $"exit {code}\n{output}");

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        // No desktop.window setting is passed here, so this is the size the shell opens with by
        // itself.
        Assert.Equal((750, 1334), (image.Width, image.Height));
        // Nothing draws yet, so every probed pixel shows the clear colour (0.10, 0.12, 0.16).
        foreach (var (x, y) in new[] { (0, 0), (375, 667), (749, 1333) })
        {
            // Rows follow one another at four bytes a pixel, since RGBA was asked for: (375, 667)
            // gives (667 * 750 + 375) * 4 = 2002500.
            var i = ((y * image.Width) + x) * 4;
            // The clear colour times 255 is 25.5, 30.6 and 40.8; the ranges leave room for
            // rounding either way.
            Assert.InRange(image.Data[i], 24, 27);
            Assert.InRange(image.Data[i + 1], 29, 32);
            Assert.InRange(image.Data[i + 2], 39, 42);
        }
    }

    [SkippableFact]
    public void Window_SizeSettingAndScreenshotAfterLogLine_CapturesThatSizeOnceTheLineCame()
    {
        Skip.If(WindowRun.XvfbRun is null, WindowRun.Missing);
        using var data = new TempFolder();
        var shot = Path.Combine(data.Path, "shot.png");
        // The 3000 frames are only an upper limit, as --quit-after-screenshot ends the run
        // earlier.
        var (code, output) = WindowRun.Run("--set", "desktop.window=1280x720", "--channel", "CloseHotUpdate", "--quit-after-frames", "3000", "--quit-after-screenshot",
            "--screenshot", shot, "--screenshot-after-log", "lqt;StartGame;3", "--screenshot-frame", "2",
            "--package-dir", TestPaths.PackageDir, "--data-dir", data.Path);
        Assert.True(code == 0, $"exit {code}\n{output}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var saved = output.IndexOf("Screenshot saved", StringComparison.Ordinal);
        var started = output.IndexOf("lqt;StartGame;3", StringComparison.Ordinal);
        // Run returns stdout followed by stderr, so positions show time order only within one
        // stream. This check also proves saved is not negative, which the slices below need.
        Assert.True(started >= 0 && saved > started, output);
        Assert.DoesNotContain("OnApplicationQuit", output[..saved], StringComparison.Ordinal);
        Assert.Contains("OnApplicationQuit", output[saved..], StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Window_QuitBeforeScreenshotFrame_ExitsNonZeroWithoutAFile()
    {
        Skip.If(WindowRun.XvfbRun is null, WindowRun.Missing);
        using var data = new TempFolder();
        var shot = Path.Combine(data.Path, "shot.png");
        // The quit at frame 3 comes before the screenshot is due at frame 10.
        var (code, output) = WindowRun.Run("--quit-after-frames", "3", "--screenshot", shot, "--screenshot-frame", "10",
            "--package-dir", TestPaths.PackageDir, "--data-dir", data.Path);
        Assert.True(code != 0, $"exit {code}\n{output}");
        Assert.Contains("not taken", output, StringComparison.Ordinal);
        Assert.False(File.Exists(shot));
    }
}
