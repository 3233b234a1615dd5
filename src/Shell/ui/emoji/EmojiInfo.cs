using System.Numerics;

namespace App.UI;

/// <summary>A picture tag found by the mesh step, waiting for its image object.</summary>
public sealed record EmojiInfo
{
    /// <summary>The pool key, from the URL's file name.</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Centre of the placeholder in the text's local space (relative to its pivot).</summary>
    public Vector3 Position { get; set; }

    public float Size { get; set; }

    public string Url { get; set; } = string.Empty;

    /// <summary>First vertex of the placeholder quad in the mesh left after degenerate quads were dropped.</summary>
    public int VertexIndex { get; set; }
}
