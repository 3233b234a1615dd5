using Quarn;
using Quarn.UI.Drawing;
using Quarn.UI.Typography;

/// <summary>
/// Colours every character of the text on its object from <see cref="bottomColor"/> at the
/// character's lowest point to <see cref="topColor"/> at its highest, in place of the vertex colour.
/// </summary>
public class TextGradient : Behaviour, IMeshModifier
{
    // Six vertices per character in the triangle stream.
    private const int GroupSize = 6;

    [ThreadStatic]
    private static List<UIVertex>? t_stream;

    public Color32 topColor = new(255, 255, 255, 255);

    public Color32 bottomColor = new(0, 0, 0, 255);

    /// <summary>Sets both colours from colour texts; a text that does not parse leaves its colour as it is.</summary>
    public void ChangeColor(string sTopColor, string sBottomColor, bool bUpdate)
    {
        if (HtmlColor.TryParse(sTopColor, out Color top))
            topColor = top.ToColor32();
        if (HtmlColor.TryParse(sBottomColor, out Color bottom))
            bottomColor = bottom.ToColor32();
        if (bUpdate)
            Redraw();
    }

    /// <summary>nType 1 sets the top colour, anything else the bottom one.</summary>
    public void SetOneColor(string sBottomColor, int nType)
    {
        if (!HtmlColor.TryParse(sBottomColor, out Color color))
            return;
        if (nType == 1)
            topColor = color.ToColor32();
        else
            bottomColor = color.ToColor32();
    }

    public void SetTopColor(Color _topColor) => topColor = _topColor.ToColor32();

    public void SetBottomColor(Color _bottomColor) => bottomColor = _bottomColor.ToColor32();

    public void ModifyMesh(MeshBuilder mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!IsActiveAndEnabled)
            return;
        var stream = t_stream ??= new List<UIVertex>();
        mesh.GetTriangleStream(stream);
        ModifyVertices(stream);
        mesh.SetTriangleStream(stream);
        stream.Clear();
    }

    /// <summary>Recolours a triangle list in place, character by character.</summary>
    public void ModifyVertices(List<UIVertex> verts)
    {
        ArgumentNullException.ThrowIfNull(verts);
        for (int start = 0; start < verts.Count; start += GroupSize)
        {
            int end = Math.Min(start + GroupSize, verts.Count);
            float lowest = float.MaxValue, highest = float.MinValue;
            for (int i = start; i < end; i++)
            {
                float y = verts[i].Position.Y;
                lowest = MathF.Min(lowest, y);
                highest = MathF.Max(highest, y);
            }
            float height = highest - lowest;
            for (int i = start; i < end; i++)
            {
                var v = verts[i];
                // A flat group (a space or a line break) would divide by zero: it gets the bottom colour.
                float t = height > 0 ? Math.Clamp((v.Position.Y - lowest) / height, 0f, 1f) : 0f;
                v.Color = Lerp(bottomColor, topColor, t);
                verts[i] = v;
            }
        }
    }

    private void Redraw() => GameObject.GetComponent<Graphic>()?.SetVerticesDirty();

    private static Color32 Lerp(Color32 a, Color32 b, float t) => new(Channel(a.R, b.R, t), Channel(a.G, b.G, t), Channel(a.B, b.B, t), Channel(a.A, b.A, t));

    private static byte Channel(byte a, byte b, float t) => (byte)MathF.Round(a + ((b - a) * t));
}
