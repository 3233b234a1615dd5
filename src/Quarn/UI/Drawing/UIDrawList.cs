/*
 * Flattens the canvases of a UISystem into one vertex list, one index list and a run of batches.
 * Update calls Build only when UIRender.Version differs from the version last built. Build sorts
 * the root canvases and sends each through Walk, which queues draws in _pending, and Flush, which
 * orders them and passes them to Emit. Nested canvases that sort on their own wait in _overrides
 * until their root is flushed. The public lists are reused, so their contents hold only until the
 * next Build.
 */
using System.Numerics;
using Quarn.UI.Masking;

namespace Quarn.UI.Drawing;

/// <summary>
/// Every canvas of an engine as batched triangles in screen pixels (origin bottom-left, texture
/// coordinates with v down as the GPU reads them). Rebuilt only when something in the UI changed;
/// a new batch starts only when texture, material or clip changes. Within a canvas, graphics draw
/// in the render queue of their material (stable, so equal queues keep the hierarchy's order).
/// </summary>
public sealed class UIDrawList
{
    private readonly List<Canvas> _roots = new();
    private readonly List<(Canvas Canvas, float Alpha, Rect? Clip)> _overrides = new();
    private readonly List<Pending> _pending = new();
    /// <summary>
    /// List.Sort is not stable, so the queue position in Index decides between equal render queues.
    /// </summary>
    private readonly Comparison<Pending> _byQueue = static (a, b) =>
        a.Material.RenderQueue != b.Material.RenderQueue ? a.Material.RenderQueue.CompareTo(b.Material.RenderQueue) : a.Index.CompareTo(b.Index);
    private readonly Comparison<Canvas> _order;
    /// <summary>
    /// The UIRender.Version of the last Update that built; calling Build directly leaves it
    /// unchanged.
    /// </summary>
    private int _builtVersion = -1;

    public UIDrawList()
    {
        // Overlay canvases come last, so they cover the others; then camera depth decides, with 0
        // for no camera, and then SortingOrder. A camera canvas of order 100 still draws before an
        // overlay canvas of order 0.
        _order = (a, b) =>
        {
            int ka = a.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0, kb = b.RenderMode == RenderMode.ScreenSpaceOverlay ? 1 : 0;
            if (ka != kb)
                return ka.CompareTo(kb);
            float da = a.WorldCamera?.Depth ?? 0, db = b.WorldCamera?.Depth ?? 0;
            if (da != db)
                return da.CompareTo(db);
            return a.SortingOrder.CompareTo(b.SortingOrder);
        };
    }

    public List<UIVertex> Vertices { get; } = new();

    public List<int> Indices { get; } = new();

    public List<DrawBatch> Batches { get; } = new();

    /// <summary>Rebuilds the list when the UI changed since the last build; true when it did.</summary>
    public bool Update(UISystem ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        if (_builtVersion == UIRender.Version)
            return false;
        Build(ui);
        // Read after Build, so a version change made during the build does not cause another
        // rebuild.
        _builtVersion = UIRender.Version;
        return true;
    }

    public void Build(UISystem ui)
    {
        ArgumentNullException.ThrowIfNull(ui);
        Vertices.Clear();
        Indices.Clear();
        Batches.Clear();
        _roots.Clear();
        foreach (var c in ui.Canvases)
        {
            if (c.IsActiveAndEnabled && c.IsRootCanvas)
                _roots.Add(c);
        }
        // Stable: canvases of equal order draw in creation order.
        var stable = _roots.Select((c, i) => (c, i)).ToList();
        stable.Sort((x, y) => _order(x.c, y.c) is var r && r != 0 ? r : x.i.CompareTo(y.i));
        foreach (var (canvas, _) in stable)
        {
            ui.OrderedGraphics(canvas);
            // A null clip means unclipped; a canvas with a living camera starts clipped to that
            // camera's pixels.
            Rect? clip = canvas.RenderMode == RenderMode.ScreenSpaceCamera && QuarnObject.IsAlive(canvas.WorldCamera) ? canvas.WorldCamera.PixelRect : null;
            _overrides.Clear();
            Walk(canvas.Transform, 1f, clip, canvas);
            Flush();
            // Nested canvases that sort on their own draw after their root, lowest order first
            // (ties in the order met); walking one may meet more of them below it.
            for (int drawn = 0; drawn < _overrides.Count; drawn++)
            {
                // One step of a selection sort over a list that may grow: entries before drawn are
                // done. Orders 5, 2, 2 draw as the first 2, the second 2, then 5, because the
                // strict comparison keeps ties in place. If walking the first 2 adds a canvas of
                // order 1, that one draws next.
                int next = drawn;
                for (int i = drawn + 1; i < _overrides.Count; i++)
                {
                    if (_overrides[i].Canvas.SortingOrder < _overrides[next].Canvas.SortingOrder)
                        next = i;
                }
                var (nestedCanvas, alpha, nestedClip) = _overrides[next];
                _overrides.RemoveAt(next);
                _overrides.Insert(drawn, (nestedCanvas, alpha, nestedClip));
                // Passing the nested canvas as current keeps Walk from setting it aside again.
                Walk(nestedCanvas.Transform, alpha, nestedClip, nestedCanvas);
                Flush();
            }
        }
    }

    /// <summary>
    /// Goes depth first and queues a parent before its children, so children draw on top. Alpha and
    /// clip are passed by value, so a change here reaches this subtree but not the siblings.
    /// </summary>
    private void Walk(Transform t, float alpha, Rect? clip, Canvas current)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy)
            return;
        var canvas = go.GetComponent<Canvas>();
        if (canvas != null && canvas != current && canvas.IsActiveAndEnabled && canvas.OverrideSorting)
        {
            // Keeps the alpha and clip inherited so far, so the canvas is still faded and clipped
            // by its ancestors when it is walked later.
            _overrides.Add((canvas, alpha, clip));
            return;
        }
        var group = go.GetComponent<CanvasGroup>();
        if (group != null && group.IsActiveAndEnabled)
            alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        var graphic = go.GetComponent<Graphic>();
        bool drawn = graphic != null && graphic.IsActiveAndEnabled;
        Rect? graphicClip = drawn && graphic is MaskableGraphic { Maskable: false } ? null : clip;
        if (drawn)
            Queue(graphic!, graphic!.MaterialForRendering, alpha, graphicClip);
        // Narrowed only after this object's own graphic was queued, so the mask clips the children
        // and not itself.
        var rectMask = go.GetComponent<RectMask2D>();
        if (rectMask != null && rectMask.IsActiveAndEnabled)
            clip = Intersect(clip, rectMask.WorldRect);
        for (int i = 0; i < t.ChildCount; i++)
            Walk(t.GetChild(i), alpha, clip, current);
        // Draws the same graphic a second time, after the whole subtree, so the unmask material
        // takes effect once the children are queued.
        var mask = go.GetComponent<Mask>();
        if (drawn && mask != null && mask.IsActive && mask.UnmaskMaterial != null)
            Queue(graphic!, mask.UnmaskMaterial, alpha, graphicClip);
    }

    private void Queue(Graphic graphic, Material material, float alpha, Rect? clip)
        => _pending.Add(new Pending(graphic, material, alpha, clip, _pending.Count));

    // Emits one canvas's graphics; sorting only when queues differ keeps the common case a plain copy.
    private void Flush()
    {
        bool mixed = false;
        // Comparing with the first entry is enough: if all match it, no two differ.
        for (int i = 1; i < _pending.Count && !mixed; i++)
            mixed = _pending[i].Material.RenderQueue != _pending[0].Material.RenderQueue;
        if (mixed)
            _pending.Sort(_byQueue);
        foreach (var p in _pending)
            Emit(p.Graphic, p.Material, p.Alpha, p.Clip);
        _pending.Clear();
    }

    private void Emit(Graphic graphic, Material material, float alpha, Rect? clip)
    {
        var mesh = graphic.Mesh;
        // Leaving before anything is added avoids orphan vertices and empty batches.
        if (mesh.Indices.Count == 0)
            return;
        var texture = graphic.MainTexture;
        // Mesh coordinates have v up, so v is turned over for a Texture2D: 0.25 becomes 0.75.
        // Other textures keep theirs.
        bool flipV = texture is Assets.Texture2D;
        var matrix = graphic.Transform.LocalToWorldMatrix;
        var tint = graphic.TintColor;
        tint = tint with { A = tint.A * alpha };
        bool tinted = tint != Color.White;
        int baseVertex = Vertices.Count;
        foreach (var v in mesh.Vertices)
        {
            var o = v;
            o.Position = Vector3.Transform(v.Position, matrix);
            if (tinted)
                o.Color = (v.Color.ToColor() * tint).ToColor32();
            if (flipV)
                o.Uv0.Y = 1f - v.Uv0.Y;
            Vertices.Add(o);
        }
        int indexStart = Indices.Count;
        // Mesh indices count from 0, so they are shifted past the vertices already present: index
        // 2 after 100 vertices becomes 102.
        foreach (int i in mesh.Indices)
            Indices.Add(baseVertex + i);
        if (Batches.Count > 0)
        {
            var last = Batches[^1];
            // Only the last batch may grow; joining an earlier one would draw this graphic beneath
            // those queued between.
            if (last.Texture == texture && last.Material == material && last.Clip == clip)
            {
                last.IndexCount += mesh.Indices.Count;
                Batches[^1] = last;
                return;
            }
        }
        Batches.Add(new DrawBatch { Texture = texture, Material = material, Clip = clip, IndexStart = indexStart, IndexCount = mesh.Indices.Count });
    }

    private readonly record struct Pending(Graphic Graphic, Material Material, float Alpha, Rect? Clip, int Index);

    private static Rect Intersect(Rect? a, Rect b)
    {
        if (a is not { } r)
            return b;
        float xMin = MathF.Max(r.XMin, b.XMin), yMin = MathF.Max(r.YMin, b.YMin);
        float xMax = MathF.Min(r.XMax, b.XMax), yMax = MathF.Min(r.YMax, b.YMax);
        // Rectangles that do not meet give zero size, not a negative one: x ranges 0 to 10 and 20
        // to 30 give 20 to 20.
        return Rect.MinMax(xMin, yMin, MathF.Max(xMin, xMax), MathF.Max(yMin, yMax));
    }
}
