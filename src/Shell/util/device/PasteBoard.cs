using GameChannel;

namespace App.UI;

/// <summary>The system clipboard, through the platform side.</summary>
public static class PasteBoard
{
    /// <summary>The clipboard's text; null when the platform side cannot say.</summary>
    public static string? GetClipBoardString() => AndroidSDKHelper.FuncCallByString("getClipBoardString");

    public static void SetClipBoardString(string text) => AndroidSDKHelper.FuncCall("setClipBoardString", text);
}
