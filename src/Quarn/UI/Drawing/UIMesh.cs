namespace Quarn.UI.Drawing;

/// <summary>The built mesh of a graphic, in the graphic's local space, kept until it is dirty again.</summary>
public sealed class UIMesh
{
    public List<UIVertex> Vertices { get; } = new();

    public List<int> Indices { get; } = new();
}
