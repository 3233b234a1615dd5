namespace Quarn.UI;

/// <summary>A change counter for everything drawn: draw lists are rebuilt only when it moved.</summary>
public static class UIRender
{
    [ThreadStatic]
    private static int t_version;

    public static int Version => t_version;

    public static void MarkChanged() => t_version++;
}
