using StbImageSharp;

namespace Shell.App.Tests;

/// <summary>
/// The main job in the real window under Xvfb: a plain run on the checkout updates a fresh data
/// folder from its development servers (bundles sent slowly, so the progress is on screen), then the
/// same folder logs into the lobby. Both screens are saved and probed.
/// </summary>
[Collection(nameof(CheckoutBuildCollection))]
public class SampleWindowTests
{
    [SkippableFact]
    public void PlainRun_UpdateScreenThenLobby_ScreenshotsShowProgressAndTheDownloadedBanner()
    {
        Skip.If(WindowRun.XvfbRun is null, WindowRun.Missing);
        using var work = new TempFolder();
        var data = Path.Combine(work.Path, "data");
        string[] common = ["--data-dir", data, "--accept-prompts", "--set", "dev.game_port=0", "--quit-after-frames", "6000", "--quit-after-screenshot"];

        var update = Path.Combine(work.Path, "update.png");
        var (code, output) = WindowRun.Run([.. common, "--set", "dev.update_kbps=40", "--screenshot", update,
            "--screenshot-after-log", "resources to update...", "--screenshot-frame", "30"]);
        Assert.True(code == 0, $"exit {code}\n{output}");
        var saved = output.IndexOf("Screenshot saved", StringComparison.Ordinal);
        Assert.True(saved >= 0, output);
        // Taken while the banner was still coming: the update had not finished.
        Assert.DoesNotContain("Finish downloading file : ui/banner.assetbundle", output[..saved], StringComparison.Ordinal);
        var shot = Load(update);
        Assert.Equal((750, 1334), (shot.Width, shot.Height));
        // The progress bar: filled at its left end (the small mapping bundle is in), empty at its right.
        Assert.True(IsOrange(Pixel(shot, 100, 1097)), $"bar start {Pixel(shot, 100, 1097)}");
        Assert.True(IsDark(Pixel(shot, 660, 1097)), $"bar end {Pixel(shot, 660, 1097)}");

        var lobby = Path.Combine(work.Path, "lobby.png");
        (code, output) = WindowRun.Run([.. common, "--set", "sample.auto_login=测试员", "--screenshot", lobby,
            "--screenshot-after-log", "sample;lobby;shown", "--screenshot-frame", "60"]);
        Assert.True(code == 0, $"exit {code}\n{output}");
        Assert.Contains("sample;login;ok;测试员", output, StringComparison.Ordinal);
        shot = Load(lobby);
        // The banner from the update: its sun, warm and bright, where the lobby's panels are dark.
        Assert.True(IsOrange(Pixel(shot, 550, 262)), $"banner sun {Pixel(shot, 550, 262)}");
        // The hero card's portrait frame below it.
        Assert.True(Pixel(shot, 53, 500).R > 150, $"portrait frame {Pixel(shot, 53, 500)}");
        Assert.True(IsDark(Pixel(shot, 375, 1000)), $"chat panel {Pixel(shot, 375, 1000)}");
    }

    private static ImageResult Load(string path) => ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static bool IsOrange((int R, int G, int B) c) => c.R > 200 && c.G > 110 && c.B < 160;

    private static bool IsDark((int R, int G, int B) c) => c.R < 70 && c.G < 70 && c.B < 90;
}
