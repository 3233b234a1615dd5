using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text;
using App.UI;
using BenchmarkDotNet.Attributes;
using Quarn;
using Quarn.AppServices;
using Quarn.Hosting;
using Quarn.UI;
using Quarn.UI.Events;

namespace Shell.Bench.UI;

/// <summary>
/// A chat line of 200 visible characters with 10 pictures and 2 links: its mesh step (with and
/// without the layout before it), and what an unchanged text costs per frame (the same text set
/// again and the per-frame refresh), which should be nothing.
/// </summary>
[MemoryDiagnoser]
[SuppressMessage("Design", "CA1001", Justification = "BenchmarkDotNet never disposes a benchmark; [GlobalCleanup] releases what [GlobalSetup] made.")]
public class EmojiTextBenchmarks
{
    private HeadlessHost? _host;
    private UISystem? _ui;
    private UIEmojiText? _text;
    private string _line = string.Empty;
    private string _sameLine = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Screen.Width = 750;
        Screen.Height = 1334;
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        var go = new GameObject("Chat", typeof(RectTransform), typeof(UIEmojiText));
        go.SetParent(canvas);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(700, 400);
        _text = go.GetComponent<UIEmojiText>()!;
        _text.FontSize = 24;
        _line = ChatLine();
        _sameLine = new string(_line.AsSpan());
        _text.text = _line;
        _host.Step(3);
        _ui = UISystem.For(_host.Engine);
        Console.WriteLine($"// characters: {_line.Length}, drawn quads: {_text.CurrentVertCount / 4}, pictures: {_text.Images.Count}, links: {_text.HyperLinks.Count}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        EmojiPool.ResetInstance();
    }

    /// <summary>Layout of the line and the emoji mesh step over it.</summary>
    [Benchmark]
    public int MeshStep()
    {
        _text!.CachedTextGenerator.Invalidate();
        _text.SetVerticesDirty();
        _ui!.Rebuild.PerformUpdate();
        return _text.CurrentVertCount;
    }

    /// <summary>The mesh step alone: the layout is unchanged (a colour or material change).</summary>
    [Benchmark]
    public int MeshStepLayoutCached()
    {
        _text!.SetVerticesDirty();
        _ui!.Rebuild.PerformUpdate();
        return _text.CurrentVertCount;
    }

    /// <summary>A script sets the text it already shows, then the frame's refresh runs.</summary>
    [Benchmark]
    public int UnchangedText()
    {
        _text!.text = _sameLine;
        _text.Refresh();
        return _text.Images.Count;
    }

    // Chat of Latin and CJK words, ten pictures of five kinds and two links.
    private static string ChatLine()
    {
        var sb = new StringBuilder();
        string[] words = ["hello", "队长", "today", "we", "raid", "the", "古堡", "at", "nine", "bring", "potions", "和", "卷轴"];
        int visible = 0, pictures = 0, links = 0, w = 0;
        while (visible < 200)
        {
            if (visible >= 18 * (pictures + 1) && pictures < 10)
            {
                sb.Append("<quad url=ui/emoji/e").Append(pictures % 5).Append(".png size=28 width=1 />");
                pictures++;
                visible++;
            }
            if (visible >= 70 * (links + 1) && links < 2)
            {
                sb.Append("<a href={item:").Append(links).Append("}><color=#3399ff>[Sword]</color></a> ");
                links++;
                visible += 7;
            }
            string word = words[w++ % words.Length];
            int take = Math.Min(word.Length, 200 - visible);
            sb.Append(word, 0, take).Append(' ');
            visible += take;
        }
        return sb.ToString();
    }
}
