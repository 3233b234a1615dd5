namespace Quarn.UI.Drawing;

/// <summary>How a graphic is drawn: the stencil test and write, the colour channels written, the render queue.</summary>
public sealed class Material
{
    public Material(string name = "Material")
    {
        Name = name;
    }

    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        StencilRef = source.StencilRef;
        StencilComparison = source.StencilComparison;
        StencilOperation = source.StencilOperation;
        StencilReadMask = source.StencilReadMask;
        StencilWriteMask = source.StencilWriteMask;
        ColorMask = source.ColorMask;
        RenderQueue = source.RenderQueue;
    }

    /// <summary>The material of graphics that name none: no stencil, all colours.</summary>
    public static Material Default { get; } = new("Default UI");

    public string Name { get; set; }

    public int StencilRef { get; set; }

    /// <summary>Disabled means no stencil test and no write.</summary>
    public CompareFunction StencilComparison { get; set; } = CompareFunction.Disabled;

    public StencilOp StencilOperation { get; set; }

    public int StencilReadMask { get; set; } = 255;

    public int StencilWriteMask { get; set; } = 255;

    public ColorWriteMask ColorMask { get; set; } = ColorWriteMask.All;

    public int RenderQueue { get; set; } = 3000;

    public bool UsesStencil => StencilComparison != CompareFunction.Disabled;
}
