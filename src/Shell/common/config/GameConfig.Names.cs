namespace NSGameConfig;

public static partial class GameConfig
{
    /// <summary>The update name of a server type: it picks the keys of the update configuration meant for that build.</summary>
    public static string ChannelUpdateName(ServerType type) => Names(type).update;

    // Update name selects keys of the update server's reply; the package name is for the scripts.
    private static (string update, string apk) Names(ServerType type) => type switch
    {
        ServerType.nStabilize => ("Stabilize", "Stabilize"),
        ServerType.nOnline => ("Online", "Online"),
        ServerType.nStabilizeNoSDK => ("StabilizeNoSDK", "Stabilize_NoSDK"),
        ServerType.nOnlineNoSDK => ("OnlineNoSDK", "OnlineNoSDK"),
        ServerType.nStabilizeQelt => ("StabilizeQelt", "Stabilize_SDK"),
        ServerType.nOnlineQelt => ("OnlineQelt", "Online_SDK"),
        ServerType.nStabilizeQeltFaXingQuDao => ("StabilizeQeltFaXingQuDao", "StabilizeFaXingQuDao_SDK"),
        ServerType.nOnlineQeltFaXingQuDao => ("OnlineQeltFaXingQuDao", "OnlineFaXingQuDao_SDK"),
        ServerType.nYunTestQeltQuDao => ("YunTestQeltQuDao", "YunTestQuDao_SDK"),
        ServerType.nOrvYanFaSDK => ("OrvYanFaSDK", "OrvYanFa_SDK"),
        ServerType.nChangeResource => ("ChangeResource", "ChangeResource_SDK"),
        ServerType.CloseHotUpdate => ("Stabilize", "CloseHotUpdate_NOSDK"),
        ServerType.nQuDaoPingCe => ("QuDaoPingCe", "QuDaoPingCe_NOSDK"),
        ServerType.nChangeResourceLogo => ("ChangeResourceLogo", "ChangeResourceLogo_SDK"),
        ServerType.nOnlineQeltMix => ("OnlineQeltMix", "OnlineQeltMix_SDK"),
        ServerType.nStabilizeQeltD2 => ("StabilizeQeltD2", "StabilizeQeltD2_SDK"),
        ServerType.nOnlineQeltD2 => ("OnlineQeltD2", "OnlineQeltD2_SDK"),
        ServerType.nStabilizeQeltD4 => ("StabilizeQeltD4", "StabilizeQeltD4_SDK"),
        ServerType.nOnlineQeltD4 => ("OnlineQeltD4", "OnlineQeltD4_SDK"),
        ServerType.nStabilizeQeltDBrim => ("StabilizeQeltDBrim", "StabilizeQeltDBrim_SDK"),
        ServerType.nOnlineQeltDBrim => ("OnlineQeltDBrim", "OnlineQeltDBrim_SDK"),
        _ => ("Stabilize", "Stabilize"),
    };
}
