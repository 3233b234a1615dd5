namespace Quarn.AppServices;

/// <summary>The drawing surface's size in pixels; hosts keep it current.</summary>
public static class Screen
{
    /// <summary>The size a screen has until a host says otherwise: a portrait phone's, 750 × 1334.</summary>
    public const int DefaultWidth = 750;

    public const int DefaultHeight = 1334;

    private static Rect? s_safeArea;

    public static int Width { get; set; } = DefaultWidth;

    public static int Height { get; set; } = DefaultHeight;

    public static float Dpi { get; set; } = 96f;

    /// <summary>The part of the screen not covered by notches or rounded corners; the whole screen by default.</summary>
    public static Rect SafeArea
    {
        get => s_safeArea ?? new Rect(0, 0, Width, Height);
        set => s_safeArea = value;
    }

    public static void ResetSafeArea() => s_safeArea = null;
}
