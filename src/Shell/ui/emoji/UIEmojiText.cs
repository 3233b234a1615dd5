using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Quarn;
using Quarn.Logging;
using Quarn.Templates;
using Quarn.UI;
using Quarn.UI.Drawing;
using Quarn.UI.Events;
using Quarn.UI.Widgets;

namespace App.UI;

/// <summary>
/// Rich text with inline pictures (<c>&lt;quad url=… size=… width=… /&gt;</c>) and clickable
/// links (<c>&lt;a href={target}&gt;text&lt;/a&gt;</c>). The base text lays the text out; the
/// mesh step hides each picture's placeholder and notes where it is, and the next frame puts a
/// pooled image there and asks the scripts for its sprite through <see cref="onSetSpriteCallback"/>.
/// </summary>
public class UIEmojiText : Text, IPointerClickHandler
{
    private static readonly Regex m_EmojiRegex = EmojiMarkup.Picture();
    private static readonly Regex m_HrefRegex = EmojiMarkup.Link();

    // Reused by every text's mesh step: main thread only.
    private static readonly List<UIVertex> s_quads = new();

    private readonly List<UIVertex> m_NewUIVertex = new();
    private readonly List<EmojiInfo> m_EmojiList = new();
    private readonly List<Image> m_ImageList = new();
    private readonly List<HyperLink> m_HyperLinkList = new();
    private LinkEvent m_LinkEvent = new();
    private SpriteSetEvent m_SetSpriteEvent = new();
    private bool m_EmojiDirty;
    private bool m_OnPopulateMesh;
    private bool m_ParseHyperLink = true;
    private int m_CurrentVertCount;

    /// <summary>The text with its markup; the same text again changes nothing.</summary>
    [TemplateIgnore]
    public string text
    {
        get => Value;
        set => Value = value;
    }

    public override string Value
    {
        get => base.Value;
        set
        {
            value ??= string.Empty;
            if (string.Equals(value, base.Value, StringComparison.Ordinal))
                return;
            base.Value = value;
            ReleaseImages();
            m_ParseHyperLink = true;
        }
    }

    [TemplateIgnore]
    public LinkEvent onClickHyperLink
    {
        get => m_LinkEvent;
        set => m_LinkEvent = value;
    }

    [TemplateIgnore]
    public SpriteSetEvent onSetSpriteCallback
    {
        get => m_SetSpriteEvent;
        set => m_SetSpriteEvent = value;
    }

    /// <summary>Vertices left in the mesh after degenerate quads were dropped.</summary>
    internal int CurrentVertCount => m_CurrentVertCount;

    /// <summary>Pictures found by the last mesh step and not yet shown.</summary>
    internal IReadOnlyList<EmojiInfo> PendingEmoji => m_EmojiList;

    /// <summary>Pictures shown now.</summary>
    internal IReadOnlyList<Image> Images => m_ImageList;

    internal IReadOnlyList<HyperLink> HyperLinks => m_HyperLinkList;

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out var local);
        // The boxes are in the generator's pixel space.
        float scale = PixelsPerUnit;
        float x = local.X * scale, y = local.Y * scale;
        foreach (var link in m_HyperLinkList)
        {
            if (!link.Contains(x, y))
                continue;
            var r = link.Rect;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "x:{0},y:{1},xMin:{2},xMax:{3},yMin:{4},yMax:{5},text:{6}", x, y, r.XMin, r.XMax, r.YMin, r.YMax, link.Text));
            if (!string.IsNullOrEmpty(link.Text) && m_LinkEvent != null)
            {
                Log.Info($"Click: href={link.Href}, text={link.Text}");
                m_LinkEvent.Invoke(link.Href);
            }
            return;
        }
    }

    /// <summary>The per-frame step: shows the pictures and measures the links of the last mesh.</summary>
    internal void Refresh()
    {
        // Until the mesh is built for the current text, its pictures and positions are not known.
        if (!m_OnPopulateMesh || UISystem.Current.Rebuild.IsQueuedForGraphicRebuild(this))
            return;
        if (m_EmojiDirty)
        {
            ReleaseImages();
            foreach (var info in m_EmojiList)
                CreateEmoji(info);
            m_EmojiList.Clear();
            m_EmojiDirty = false;
        }
        if (m_ParseHyperLink)
        {
            ParseHyperLinks();
            m_ParseHyperLink = false;
        }
    }

    protected override void Start()
    {
        base.Start();
        // Pictures saved with the layout belong to no pool: the text makes its own.
        var leftOver = new List<Image>();
        GameObject.GetComponentsInChildren(leftOver, includeInactive: true);
        foreach (var image in leftOver)
            QuarnObject.Destroy(image.GameObject);
    }

    protected override void Update() => Refresh();

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        base.OnPopulateMesh(mesh);
        DropDegenerateQuads(mesh);
        FindEmoji();
        CollectGlyphVertices();
        float scale = PixelsPerUnit;
        foreach (var info in m_EmojiList)
        {
            int first = info.VertexIndex;
            if (mesh.CurrentVertCount >= first + 4)
            {
                for (int k = first; k < first + 4; k++)
                    mesh.SetVert(k, default);
            }
            var sum = Vector3.Zero;
            for (int k = first; k < first + 4 && k < m_NewUIVertex.Count; k++)
                sum += m_NewUIVertex[k].Position;
            info.Position = sum / 4 / scale;
        }
        m_OnPopulateMesh = true;
        // The layout may have moved (a new size, font or wrap): the link boxes follow it.
        m_ParseHyperLink = true;
    }

    private static bool IsDegenerate(UIVertex a, UIVertex b, UIVertex c, UIVertex d)
        => a.Position == b.Position || b.Position == c.Position || c.Position == d.Position;

    private void DropDegenerateQuads(MeshBuilder mesh)
    {
        s_quads.Clear();
        int count = mesh.CurrentVertCount;
        for (int i = 0; i + 3 < count; i += 4)
        {
            UIVertex a = mesh.GetVert(i), b = mesh.GetVert(i + 1), c = mesh.GetVert(i + 2), d = mesh.GetVert(i + 3);
            if (IsDegenerate(a, b, c, d))
                continue;
            s_quads.Add(a);
            s_quads.Add(b);
            s_quads.Add(c);
            s_quads.Add(d);
        }
        mesh.SetQuadStream(s_quads);
        m_CurrentVertCount = s_quads.Count;
        s_quads.Clear();
    }

    private void FindEmoji()
    {
        m_EmojiList.Clear();
        string current = Value;
        if (!current.Contains("<quad", StringComparison.Ordinal))
            return;
        var verts = CachedTextGenerator.Verts;
        int n = 0, p = 0;
        for (var match = m_EmojiRegex.Match(current); match.Success; match = match.NextMatch())
        {
            int c = DrawnQuads(verts, p, match.Index);
            string url = match.Groups[1].Value;
            var info = new EmojiInfo
            {
                Url = url,
                Name = EmojiMarkup.PoolName(url),
                Size = float.Parse(match.Groups[2].ValueSpan, NumberStyles.Float, CultureInfo.InvariantCulture),
                VertexIndex = n + 4 * c,
            };
            m_EmojiList.Add(info);
            m_EmojiDirty = true;
            n = info.VertexIndex + 4;
            p = match.Index + match.Length;
        }
    }

    // The characters between two pictures that kept a quad in the mesh: the generator's quads
    // follow the string, so its own choice of what it draws (tags it knows, glyphs with pixels)
    // counts, and an unknown tag or a lone ">" drawn as text is counted as drawn.
    private static int DrawnQuads(List<UIVertex> verts, int from, int to)
    {
        int count = 0;
        for (int i = from; i < to && 4 * i + 3 < verts.Count; i++)
        {
            if (!IsDegenerate(verts[4 * i], verts[4 * i + 1], verts[4 * i + 2], verts[4 * i + 3]))
                count++;
        }
        return count;
    }

    private void CollectGlyphVertices()
    {
        m_NewUIVertex.Clear();
        if (m_EmojiList.Count == 0)
            return;
        var verts = CachedTextGenerator.Verts;
        var offset = PixelSnapOffset() * PixelsPerUnit;
        for (int i = 0; i + 3 < verts.Count; i += 4)
        {
            UIVertex a = verts[i], b = verts[i + 1], c = verts[i + 2], d = verts[i + 3];
            if (d.Position == c.Position || b.Position == a.Position || d.Position == b.Position || d.Position == a.Position)
                continue;
            for (int k = i; k < i + 4; k++)
            {
                var v = verts[k];
                v.Position += new Vector3(offset, 0);
                m_NewUIVertex.Add(v);
            }
        }
    }

    // How far the text's reference point (the alignment's corner of its rectangle) is from a
    // whole screen pixel, in local units.
    private Vector2 PixelSnapOffset()
    {
        var rect = RectTransform.Rect;
        var pivot = GetTextAnchorPivot(Alignment);
        var point = new Vector2(rect.XMin + (rect.XMax - rect.XMin) * pivot.X, rect.YMin + (rect.YMax - rect.YMin) * pivot.Y);
        return RectTransformUtility.PixelAdjustPoint(point, Transform, Canvas) - point;
    }

    private void CreateEmoji(EmojiInfo info)
    {
        var image = EmojiPool.Instance.Get(info.Name);
        UISystem.Current.Rebuild.UnregisterGraphicRebuild(image);
        var go = image.GameObject;
        go.SetParent(GameObject);
        var rt = image.RectTransform;
        rt.LocalPosition = Vector3.Zero;
        rt.LocalRotation = Quaternion.Identity;
        rt.LocalScale = Vector3.One;
        // Anchored at the text's pivot, where the mesh's origin is, and centred on the placeholder.
        rt.AnchorMin = rt.AnchorMax = RectTransform.Pivot;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(info.Position.X, info.Position.Y);
        image.Type = ImageType.Sliced;
        rt.SizeDelta = new Vector2(info.Size, info.Size);
        go.SetActive(true);
        image.Enabled = true;
        m_ImageList.Add(image);
        m_SetSpriteEvent?.Invoke(new EmojiCBInfo(go, info.Url));
    }

    private void ReleaseImages()
    {
        foreach (var image in m_ImageList)
            EmojiPool.Instance.Release(image);
        m_ImageList.Clear();
    }

    private void ParseHyperLinks()
    {
        m_HyperLinkList.Clear();
        string current = Value;
        if (!current.Contains("<a href=", StringComparison.Ordinal))
            return;
        // The drawn layout's characters: the layout generator only holds the last measurement.
        var chars = CachedTextGenerator.Characters;
        float width = RectTransform.Rect.Width * PixelsPerUnit;
        for (var match = m_HrefRegex.Match(current); match.Success; match = match.NextMatch())
        {
            string href = match.Groups[1].Value;
            var label = match.Groups[2];
            string visible = EmojiMarkup.LinkText(label.Value);
            Log.Info($"HyperLink: text={visible}");
            int count = chars.Count;
            if (count == 0)
                continue;
            int start = Math.Min(label.Index, count - 1);
            int end = Math.Min(start + label.Length, count - 1);
            float h = 0;
            for (int i = start; i < end; i++)
                h = Math.Max(h, chars[i].CharWidth);
            var (x1, y1) = (chars[start].CursorPos.X, chars[start].CursorPos.Y);
            var (x2, y2) = (chars[end].CursorPos.X, chars[end].CursorPos.Y);
            string shown = EmojiMarkup.StripTags(visible);
            // One line when both ends share a line top; a link that wraps may still end further
            // right than it starts.
            if (y1 == y2)
            {
                m_HyperLinkList.Add(new HyperLink(Rect.MinMax(x1, y2 - h, x2, y1), href, shown));
            }
            else
            {
                m_HyperLinkList.Add(new HyperLink(Rect.MinMax(x1, y1 - h, width, y1), href, shown));
                m_HyperLinkList.Add(new HyperLink(Rect.MinMax(-width, y2 - h, x2, y2), href, shown));
            }
        }
    }
}
