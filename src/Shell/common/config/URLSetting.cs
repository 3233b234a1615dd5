using NSGameConfig;

/// <summary>Endpoints handed out by the update server at launch; empty until the negotiation fills them.</summary>
public static class URLSetting
{
    public static string START_UP_URL => GameConfig.sUpdateConfigUrl;

    public static string SERVER_RESOURCE_URL { get; set; } = "";

    public static string APP_DOWNLOAD_URL { get; set; } = "";

    public static string REPORT_ERROR_URL { get; set; } = "";

    public static string NOTICE_URL { get; set; } = "";

    public static string LOGIN_URL { get; set; } = "";

    public static string SERVER_LIST_URL { get; set; } = "";
}
