/// <summary>
/// The most a control file of the update may be. Each is far above real use (a version file is a
/// few bytes, a manifest of thousands of bundles a few megabytes) and far below what would hurt a
/// phone's memory: a server that sends more is failing, and the download counts as failed.
/// </summary>
public static class UpdateFileLimits
{
    public const int Configuration = 1 << 20;
    public const int WhitelistReply = 64 << 10;
    public const int VersionFile = 4 << 10;
    public const int SizeFile = 16 << 20;
    public const int Manifest = 64 << 20;
    public const int Notice = 1 << 20;
}
