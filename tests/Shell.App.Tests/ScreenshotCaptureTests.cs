/*
 * Builds a throwaway copy of the sample content whose entry script draws a red square and asks for
 * a screen capture, runs the built package in a window under Xvfb, and probes the picture that the
 * run leaves in its data folder. The script is written into the copy before the build, so the
 * package carries it and the checkout's own content stays as it is. The picture is read only after
 * the shell has ended with zero.
 */
using System.Text.RegularExpressions;
using Shell.Tools.Build;
using StbImageSharp;

namespace Shell.App.Tests;

/// <summary>A script captures the screen in the real window under Xvfb; the picture shows what the frame drew.</summary>
public class ScreenshotCaptureTests
{
    // A red 100 × 100 square in the middle of the window, drawn in the frame the capture reads.
    private const string GameMain = """
        GameMain = {}

        function GameMain.Start()
          local Q = Native.Quarn
          local canvas = Q.GameObject("ShotCanvas", Q.UI.RectTransform, Q.UI.Canvas)
          local square = Q.GameObject("ShotSquare", Q.UI.RectTransform, Q.UI.Widgets.Image)
          square:SetParent(canvas)
          square:GetComponent(Q.UI.Widgets.Image).Color = Q.Color.Red
          Native.App.UI.CaptureScreenshotMgr.GetCapMgr(canvas.Transform):CaptureScreenshot()
        end

        function GameMain.OnLevelWasLoaded() end

        function GameMain.OnApplicationQuit() end

        return GameMain
        """;

    [SkippableFact]
    public void ScriptCapture_InWindow_JpegOfTheDrawnFrameInTheScreenshotsFolder()
    {
        Skip.If(WindowRun.XvfbRun is null, WindowRun.Missing);
        using var work = new TempFolder();
        var content = Path.Combine(work.Path, "content");
        CopyFolder(Path.Combine(TestPaths.RepoRoot, "content"), content);
        File.WriteAllText(Path.Combine(content, "AssetsPackage", "Lua", "App", "GameMain.lua.bytes"), GameMain);
        var build = new BuildOptions(content, Path.Combine(work.Path, "build"));
        new ContentBuilder(build).Build();
        var data = Path.Combine(work.Path, "data");

        var (code, output) = WindowRun.Run("--channel", "CloseHotUpdate", "--package-dir", build.PackageDir,
            "--data-dir", data, "--quit-after-frames", "60");

        Assert.True(code == 0, $"exit {code}\n{output}");
        var folder = Path.Combine(data, "Screenshots");
        Assert.Contains("图片保存地址" + folder, output, StringComparison.Ordinal);
        var file = Assert.Single(Directory.GetFiles(folder));
        Assert.Matches(new Regex(@"^Screenshot_\d{10,14}\.png$"), Path.GetFileName(file));
        var bytes = File.ReadAllBytes(file);
        // FF D8 is the JPEG start marker: the file holds JPEG data although its name ends in .png,
        // and the decoder goes by the bytes.
        Assert.Equal([0xFF, 0xD8], bytes[..2]);
        var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((750, 1334), (image.Width, image.Height));
        Assert.True(IsNear(Pixel(image, 375, 667), (255, 0, 0)), $"centre: {Pixel(image, 375, 667)}");
        // Outside the square: the clear colour (0.10, 0.12, 0.16), JPEG-blurred a little.
        Assert.True(IsNear(Pixel(image, 20, 20), (26, 31, 41)), $"corner: {Pixel(image, 20, 20)}");
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Rows follow each other without padding, four bytes a pixel because the image was decoded
        // to RGBA. In a 750 wide picture (375, 667) starts at (667 * 750 + 375) * 4 = 2002500.
        var i = ((y * image.Width) + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// Twelve steps either way on each channel allow for JPEG loss. The corner's 26, 31, 41 are
    /// 0.10, 0.12 and 0.16 times 255, rounded, so its red may read 14 to 38.
    /// </summary>
    private static bool IsNear((int R, int G, int B) a, (int R, int G, int B) e) =>
        Math.Abs(a.R - e.R) <= 12 && Math.Abs(a.G - e.G) <= 12 && Math.Abs(a.B - e.B) <= 12;

    private static void CopyFolder(string from, string to)
    {
        // Folders come first because File.Copy does not create a missing target folder.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
