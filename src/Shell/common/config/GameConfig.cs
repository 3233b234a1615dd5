namespace NSGameConfig;

/// <summary>Build switches and the server environment selected at launch.</summary>
public static partial class GameConfig
{
    public static ServerType m_eServerType = ServerType.nStabilizeNoSDK;
    public static bool _bHotUpdate = true;
    public static bool m_bLoggerHelper = true;
    public static bool m_bCrypt = true;

    // A CloseHotUpdate channel switches hot update off for the run while the build switch stays on.
    public static bool m_bHotUpdate
    {
        get => m_eServerType != ServerType.CloseHotUpdate && _bHotUpdate;
        set => _bHotUpdate = value;
    }

    public static bool IsNeedShow => !m_bHotUpdate;

    public static bool bUseDownLoadImage => true;

    public static string sHotUpdateIp => m_eServerType switch
    {
        ServerType.nOfficial => ServerEndpoints.TestServer,
        ServerType.nStabilizeQeltFaXingQuDao or ServerType.nOnlineQeltFaXingQuDao
            or ServerType.nYunTestQeltQuDao => ServerEndpoints.GameHost(1),
        _ => ServerEndpoints.GameHost(0),
    };

    /// <summary>Where the update configuration lies below an update host (the development update server answers it too).</summary>
    public const string UpdateConfigPath = "NewDriftHaven/GameUpdateConf.json";

    public static string sUpdateConfigUrl =>
        "http://" + ServerEndpoints.UpdateHost(UpdateHostIndex(m_eServerType)) + "/" + UpdateConfigPath;

    public static string sOpenComicUrl => "http://" + ServerEndpoints.UpdateHost(0) + "/NewDriftHaven/OpenComic/";

    public static string sChanneUpdateName => Names(m_eServerType).update;

    public static string sBuildApkName => Names(m_eServerType).apk;

    private static int UpdateHostIndex(ServerType type) => type switch
    {
        ServerType.nStabilizeQeltFaXingQuDao or ServerType.nOnlineQeltFaXingQuDao
            or ServerType.nYunTestQeltQuDao => 1,
        ServerType.nStabilizeQeltD2 or ServerType.nOnlineQeltD2 => 2,
        ServerType.nStabilizeQeltDBrim or ServerType.nOnlineQeltDBrim => 3,
        ServerType.nStabilizeQeltD4 or ServerType.nOnlineQeltD4 => 4,
        _ => 0,
    };
}
