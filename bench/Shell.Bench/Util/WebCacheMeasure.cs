/*
 * Measures how long a picture already stored on disk takes to come back as a sprite, for a PNG and
 * then a JPEG. Run points the engine's data folders at a temporary root, writes each generated
 * picture to the save path of its address and deletes the root at the end. Measure times the whole
 * load while stepping the engine, and MeasureDecode times the decoder on the same bytes, so the
 * gap between them is what the shell and the stepping add. The budget is printed, not enforced.
 */
using System.Diagnostics;
using App.UI;
using Quarn.AppServices;
using Quarn.Assets;
using Quarn.Hosting;

namespace Shell.Bench.Util;

/// <summary>
/// A cached picture of about 1 MB (a PNG with gradients and grain, as a photo-like background
/// compresses) loaded as a sprite through <c>LoadUtils.GetNetResource</c> on a headless engine
/// stepped as fast as it goes: time from the call to the callback, median and worst of the rounds.
/// </summary>
internal static class WebCacheMeasure
{
    private const int WarmUps = 3, Rounds = 30;
    private const double BudgetMs = 15;
    private const string PngUrl = "https://cdn.example.com/ui/bg/launch_bg.png";
    private const string JpegUrl = "https://cdn.example.com/ui/bg/launch_bg.jpg";

    public static void Run()
    {
        // The process id keeps the folders of two simultaneous runs apart.
        var root = Path.Combine(Path.GetTempPath(), "web-cache-measure-" + Environment.ProcessId);
        try
        {
            Application.StreamingAssetsPath = Path.Combine(root, "package");
            Application.PersistentDataPath = Path.Combine(root, "data");
            foreach (var (url, width, height) in new[] { (PngUrl, 960, 600), (JpegUrl, 1600, 1000) })
            {
                var path = PathTools.GetSavePath(url, "");
                var bytes = WritePicture(path, width, height);
                Console.WriteLine($"cached picture: {width}x{height} {PathTools.GetSuffix(url).ToUpperInvariant()}, {bytes / 1024.0 / 1024.0:F2} MB");
                Measure(url);
                MeasureDecode(File.ReadAllBytes(path));
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static void Measure(string url)
    {
        // Each picture gets a fresh engine and shell, so the JPEG does not start with what the PNG
        // left in them. Disposal runs in reverse, the shell before the engine it was installed on.
        using var host = new HeadlessHost();
        using var shell = ShellBootstrap.Install(host.Engine, new ShellBootstrapOptions { PlatformSide = ShellBootstrapOptions.NoPlatformSide });
        host.Engine.MakeCurrent();
        var times = new List<double>();
        var frames = new List<int>();
        for (var round = 0; round < WarmUps + Rounds; round++)
        {
            Sprite? sprite = null;
            var called = false;
            var watch = Stopwatch.StartNew();
            LoadUtils.GetNetResource(url, typeof(Sprite), "", r =>
            {
                // Stopping inside the callback keeps the remainder of that step out of the time.
                watch.Stop();
                sprite = r as Sprite;
                called = true;
            });
            // Stays 0 if the callback already ran inside GetNetResource, as the loop is then
            // skipped.
            var stepped = 0;
            while (!called)
            {
                host.Step();
                stepped++;
            }
            if (sprite is null)
                throw new InvalidOperationException("the cached picture did not load as a sprite");
            // The first 3 of 33 rounds run in full but go unrecorded, which keeps JIT and
            // first-use costs out of the figures.
            if (round >= WarmUps)
            {
                times.Add(watch.Elapsed.TotalMilliseconds);
                frames.Add(stepped);
            }
            // Destroyed before the next round so that decoded pictures do not pile up; 1600x1000
            // at four bytes a pixel is 6.4 MB.
            Quarn.QuarnObject.DestroyImmediate(sprite.Texture);
        }
        times.Sort();
        frames.Sort();
        // With 30 sorted values, index 15 is the upper of the two middle ones.
        var median = times[times.Count / 2];
        var worst = times[^1];
        Console.WriteLine($"call to callback, median of {Rounds}: {median:F2} ms (target <= {BudgetMs} ms; ratio {median / BudgetMs:F3})");
        Console.WriteLine($"call to callback, worst of {Rounds}:  {worst:F2} ms (ratio {worst / BudgetMs:F3})");
        Console.WriteLine($"frames stepped, median {frames[frames.Count / 2]}, worst {frames[^1]}");
    }

    // The engine's picture decoder alone on the same bytes, for the share the shell does not control.
    private static void MeasureDecode(byte[] png)
    {
        // The bytes may be JPEG despite the parameter's name, as Run passes both pictures.
        // Warm-ups and round counts match Measure, so the medians can be set side by side.
        var times = new List<double>();
        for (var round = 0; round < WarmUps + Rounds; round++)
        {
            var watch = Stopwatch.StartNew();
            var texture = Texture2D.Decode(png, true, out _) ?? throw new InvalidOperationException("the picture does not decode");
            watch.Stop();
            if (round >= WarmUps)
                times.Add(watch.Elapsed.TotalMilliseconds);
            Quarn.QuarnObject.DestroyImmediate(texture);
        }
        times.Sort();
        Console.WriteLine($"of which the engine's decode alone, median: {times[times.Count / 2]:F2} ms, worst {times[^1]:F2} ms");
    }

    /// <summary>Smooth colour ramps with fine grain: close to how a photographic background compresses.</summary>
    private static long WritePicture(string path, int width, int height)
    {
        // The fixed seed repeats the same grain on each run, which keeps file size and decoding
        // work comparable.
        var random = new Random(7);
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = ((y * width) + x) * 4;
                // The upper bound is exclusive, so grain runs from -3 to 3, and one value shifts
                // all three colours of the pixel.
                var grain = random.Next(-3, 4);
                // Clamping has to come before the cast, which would wrap: at x = 0 a grain of -3
                // would become 253, and at x = 959 of 960 the ramp's 254 plus 3 would become 1.
                rgba[i] = (byte)Math.Clamp((x * 255 / width) + grain, 0, 255);
                rgba[i + 1] = (byte)Math.Clamp((y * 255 / height) + grain, 0, 255);
                rgba[i + 2] = (byte)Math.Clamp(128 + (int)(60 * Math.Sin((x + y) / 40.0)) + grain, 0, 255);
                rgba[i + 3] = 255;
            }
        }
        // The format follows the ending of the save path, and anything other than a lower-case
        // .jpg is written as PNG.
        var file = path.EndsWith(".jpg", StringComparison.Ordinal) ? ImageEncoding.EncodeJpeg(rgba, width, height, 95) : ImageEncoding.EncodePng(rgba, width, height);
        File.WriteAllBytes(path, file);
        return file.Length;
    }
}
