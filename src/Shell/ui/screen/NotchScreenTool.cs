using System.Numerics;
using GameChannel;
using Quarn.AppServices;
using Quarn.UI;

namespace App.UI;

/// <summary>
/// Display-notch queries answered by the Android side, and the adaptation that keeps a full-screen
/// panel clear of the notch. Each query names the plain method or, with bUseOld, its "_Old" twin.
/// </summary>
public static class NotchScreenTool
{
    /// <summary>The height the panels are designed for, in canvas units.</summary>
    public const int DesignHeight = 1334;

    /// <summary>Units kept free below the notch on top of its own height.</summary>
    public const int NotchMargin = 5;

    private const string OldSuffix = "_Old";

    public static bool IsNotchSupportVersion(bool bUseOld) => AndroidSDKHelper.FuncCallByT<bool>(Method("IsNotchSupportVersion", bUseOld));

    public static bool IsNotch(bool bUseOld) => AndroidSDKHelper.FuncCallByT<bool>(Method("IsNotch", bUseOld));

    /// <summary>The notch height in pixels: the second of the two integers the side answers (0 without an answer).</summary>
    public static int GetNotchSize(bool bUseOld)
    {
        var size = AndroidSDKHelper.FuncCallByT<int[]>(Method("GetNotchSize", bUseOld));
        // A side that answers fewer than two numbers says nothing about the height.
        return size is { Length: >= 2 } ? size[1] : 0;
    }

    public static string? GetBrand(bool bUseOld) => AndroidSDKHelper.FuncCallByT<string>(Method("getBrand", bUseOld));

    public static int GetAndroidPHeight(bool bUseOld) => AndroidSDKHelper.FuncCallByT<int>(Method("GetAndroidPHeight", bUseOld));

    public static bool IsNotch_AndroidP(bool bUseOld) => AndroidSDKHelper.FuncCallByT<bool>(Method("IsNotch_AndroidP", bUseOld));

    /// <summary>
    /// Takes the notch's height (in design units, plus a margin) off the top of a panel and centres
    /// the panel on what is left. Without a notch the height stays and the panel is centred.
    /// </summary>
    public static void ChangeRectTranformSize(RectTransform oRect, bool bUseOld)
    {
        ArgumentNullException.ThrowIfNull(oRect);
        int n = GetNotchSize(bUseOld);
        int y = n > 0 ? DesignUnits(n, Screen.Height) + NotchMargin : n;
        Logger.Log("nNotchSizeY:" + y);
        var size = oRect.SizeDelta;
        oRect.SizeDelta = new Vector2(size.X, size.Y - y);
        oRect.LocalPosition = new Vector3(0, -y / 2f, 0);
    }

    // ceiling(pixels / screenHeight × 1334) in integers: exact, where a floating-point quotient a hair
    // above a whole number would gain a unit.
    private static int DesignUnits(int pixels, int screenHeight)
    {
        if (screenHeight <= 0)
            return pixels;
        long scaled = (long)pixels * DesignHeight;
        return (int)((scaled + screenHeight - 1) / screenHeight);
    }

    private static string Method(string name, bool bUseOld) => bUseOld ? name + OldSuffix : name;
}
