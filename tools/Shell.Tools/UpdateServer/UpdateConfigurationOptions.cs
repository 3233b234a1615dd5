namespace Shell.Tools.UpdateServer;

/// <summary>The values of the update configuration that do not come from the served folder.</summary>
public sealed record UpdateConfigurationOptions
{
    public const string DefaultNoticeVersion = "1.0.0";

    /// <summary>"notice_version": the client stores it and the scripts compare it.</summary>
    public string NoticeVersion { get; init; } = DefaultNoticeVersion;

    /// <summary>"verifying_url" (the login URL); empty when null.</summary>
    public string? VerifyingUrl { get; init; }

    /// <summary>"logserver_url" (where error reports go); empty when null.</summary>
    public string? LogServerUrl { get; init; }
}
