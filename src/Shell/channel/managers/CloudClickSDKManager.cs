using GameChannel;

namespace App.GameSDKTool;

/// <summary>The cloud-click SDK of the platform side, for the scripts; failures give 0 or null.</summary>
public static class CloudClickSDKManager
{
    public static int CloudClickSDKUserStart(string user) => AndroidSDKHelper.FuncCallByInt("CloudClickSDKUserStart", user);

    public static int CloudClickSDKIsEmulator() => AndroidSDKHelper.FuncCallByInt("CloudClickSDKIsEmulator");

    public static string? CloudClickSDKGetLocalIp() => AndroidSDKHelper.FuncCallByString("CloudClickSDKGetLocalIp");

    public static void CloudClinkSDKStop() => AndroidSDKHelper.FuncCall("CloudClinkSDKStop");
}
