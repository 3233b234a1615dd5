using AssetBundles;
using GameChannel;
using NSGameConfig;
using Quarn.AppServices;

namespace Shell.Tests;

/// <summary>
/// The shell's process-wide state back at its start values, as each launch of a process finds it.
/// Shared with the benchmarks (linked into bench/Shell.Bench), which run launches in one process too.
/// </summary>
internal static class ShellProcessState
{
    public static void Reset()
    {
        AppSettings.Reset();
        GameConfig.m_eServerType = ServerType.nStabilizeNoSDK;
        GameConfig._bHotUpdate = true;
        GameConfig.m_bLoggerHelper = true;
        URLSetting.REPORT_ERROR_URL = "";
        URLSetting.SERVER_RESOURCE_URL = "";
        URLSetting.APP_DOWNLOAD_URL = "";
        URLSetting.NOTICE_URL = "";
        URLSetting.LOGIN_URL = "";
        URLSetting.SERVER_LIST_URL = "";
        NoticeTip.LastClickIndex = 0;
        AssetbundleUpdater.FreeSpaceOverride = null;
        Application.ReachabilityOverride = null;
        Logger.clientVerstion = "";
        Logger.ResetReport();
        Logger.platChannel = "outnet";
        ChannelManager.Release();
        Messenger.Reset();
        LuaMessenger.MessageNameTypeMap.Clear();
        BundleIntegrity.Reset();
    }
}
