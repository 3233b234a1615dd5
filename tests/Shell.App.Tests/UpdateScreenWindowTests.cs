/*
 * Runs a slowed hot update in a window, asks for a screenshot once eight bundles are in, and
 * checks that the progress bar is partly filled. The test starts the resource server and the
 * shell, polls the shell's output, and creates a trigger file to request the picture. Only after
 * the shell has ended does it decode the file and read one row of pixels along the bar.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Shell.App.Tests;

/// <summary>The update screen in the real window under Xvfb while the bundles of a hot update arrive.</summary>
public sealed class UpdateScreenWindowTests
{
    [SkippableFact]
    public async Task UpdateScreen_PartWayThroughTheDownloads_ProgressBarPartlyFilled()
    {
        Skip.If(WindowRun.XvfbRun is null, WindowRun.Missing);
        using var data = new TempFolder();
        var shot = Path.Combine(data.Path, "shot.png");
        // Only the path is chosen here: the file must not exist until the picture is wanted.
        var trigger = Path.Combine(data.Path, "take-shot");
        await using var server = await UpdateProcessBuilds.ServeAsync(bundleDelay: 300);
        using var shell = ShellProcess.StartInWindow(data.Path,
            [.. UpdateProcessBuilds.UpdateRunArgs(server, data.Path, Path.Combine(data.Path, "run.log")), "--screenshot", shot, "--screenshot-when-file", trigger]);

        var watch = Stopwatch.StartNew();
        while (UpdateProcessBuilds.FinishedDownloads(shell.Stdout) < 8)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromMinutes(1), "no downloads within a minute:\n" + shell.Output);
            Thread.Sleep(20);
        }
        File.WriteAllText(trigger, "");
        shell.WaitFor("Screenshot saved: ");
        // Cut at the save message, so an update that finishes later in the same run does not count
        // against the picture.
        var before = shell.Stdout[..shell.Stdout.IndexOf("Screenshot saved: ", StringComparison.Ordinal)];
        var code = shell.WaitForExit(TimeSpan.FromMinutes(2));

        Assert.True(code == 0, $"exit {code}\n{shell.Output}");
        Assert.DoesNotContain("lqt;UpdateFinish", before, StringComparison.Ordinal);
        File.Copy(shot, "/tmp/update-progress.png", overwrite: true);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((750, 1334), (image.Width, image.Height));
        // Twenty points down the diagonal, from (0, 0) to (703, 1254), must show more than five
        // colours.
        Assert.True(Enumerable.Range(0, 20).Select(i => Pixel(image, 37 * i, 66 * i)).Distinct().Count() > 5, "the picture is blank");

        // Along the middle of the bar: the orange fill from the track's left end, then the dark track to its right end.
        var row = Enumerable.Range(TrackLeft, TrackRight - TrackLeft).Select(x => Pixel(image, x, BarY)).ToList();
        var describe = string.Join(" ", row.Where((_, i) => i % 25 == 0));
        Assert.True(IsFill(row[10]), "no fill at the track's left end: " + describe);
        Assert.False(IsFill(row[^10]), "the fill reaches the track's right end: " + describe);
        // The first ten pixels count as filled whatever their colour, so the edge of the bar
        // cannot end the run at once.
        var filled = row.TakeWhile((p, i) => i < 10 || IsFill(p)).Count();
        Assert.True(row.Skip(filled).All(p => !IsFill(p)), "the fill is not one run from the left: " + describe);
        // The track is 670 - 80 = 590 pixels wide, so the fill must measure 29 to 560 of them:
        // neither empty nor full.
        Assert.InRange(filled, (TrackRight - TrackLeft) / 20, (TrackRight - TrackLeft) * 19 / 20);
    }

    // The update screen's slider in the 750 × 1334 frame.
    private const int TrackLeft = 80;
    private const int TrackRight = 670;
    private const int BarY = 1097;

    /// <summary>
    /// Red must be strong and well above blue: (200, 200, 200) is bright enough but fails, as its
    /// difference is 0.
    /// </summary>
    private static bool IsFill((int R, int G, int B) p) => p.R > 180 && p.R - p.B > 80;

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }
}
