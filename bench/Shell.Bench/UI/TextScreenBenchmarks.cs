using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quarn;
using Quarn.AppServices;
using Quarn.Hosting;
using Quarn.Tweening;
using Quarn.UI;
using Quarn.UI.Drawing;
using Quarn.UI.Events;
using Quarn.UI.Widgets;

namespace Shell.Bench.UI;

/// <summary>
/// A screen of 500 texts of 20 mixed Latin and CJK characters: a full rebuild (layout and
/// meshes of every text), and a frame in which nothing changed (UI step, event step, draw list).
/// </summary>
[MemoryDiagnoser]
[SuppressMessage("Design", "CA1001", Justification = "BenchmarkDotNet never disposes a benchmark; [GlobalCleanup] releases what [GlobalSetup] made.")]
public class TextScreenBenchmarks
{
    private const int TextCount = 500;
    private readonly List<Text> _texts = new();
    private readonly UIDrawList _drawList = new();
    private HeadlessHost? _host;
    private UISystem? _ui;
    private TweenManager? _tweens;
    private EventSystem? _events;
    private string[] _a = [];
    private string[] _b = [];
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        Screen.Width = 750;
        Screen.Height = 1334;
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        _events = new GameObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>();
        _a = new string[TextCount];
        _b = new string[TextCount];
        for (int i = 0; i < TextCount; i++)
        {
            var go = new GameObject($"T{i}", typeof(RectTransform), typeof(Text));
            go.SetParent(canvas);
            var rt = (RectTransform)go.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.SizeDelta = new Vector2(180, 30);
            rt.AnchoredPosition = new Vector2((i % 4) * 185, -(i / 4) * 10.5f);
            var text = go.GetComponent<Text>()!;
            text.FontSize = 18;
            // 20 characters: Latin, digits and CJK mixed.
            _a[i] = $"Quarn文字{i:D4}界面测试abc组件";
            _b[i] = $"组件abc测试界面{i:D4}文字Quarn";
            text.Value = _a[i];
            _texts.Add(text);
        }
        _host.Step(2);
        _drawList.Update(_ui = UISystem.For(_host.Engine));
        _tweens = TweenSystem.For(_host.Engine).Manager;
        Console.WriteLine($"// texts: {TextCount}, characters each: {_a[0].Length}, draw calls: {_drawList.Batches.Count}, vertices: {_drawList.Vertices.Count}");
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    /// <summary>Every text changed: layout and mesh of all 500.</summary>
    [Benchmark]
    public void FullRebuild()
    {
        _flip = !_flip;
        var source = _flip ? _b : _a;
        for (int i = 0; i < _texts.Count; i++)
            _texts[i].Value = source[i];
        _ui!.UpdateCanvases();
    }

    /// <summary>The UI work of a frame where nothing changed.</summary>
    [Benchmark]
    public int IdleFrame()
    {
        _events!.Process();
        _tweens!.Update(1 / 60f, 1 / 60f);
        _ui!.UpdateCanvases();
        _drawList.Update(_ui);
        return _drawList.Batches.Count;
    }

    /// <summary>Rebuilding the batched draw list of the whole screen (after any change).</summary>
    [Benchmark]
    public int DrawListBuild()
    {
        _drawList.Build(_ui!);
        return _drawList.Batches.Count;
    }
}
