namespace GameChannel;

/// <summary>One publishing edition: its identity and the two package operations.</summary>
public abstract class BaseChannel
{
    // Tests pin the date; the build suffix reads the clock once for the month and once for the day.
    internal static Func<DateTime> s_now = () => DateTime.Now;

    public abstract void Init();

    public virtual void DataTrackInit()
    {
    }

    public virtual string GetCompanyName() => "Morvane";

    public abstract string GetBundleID();

    public abstract string GetProductName();

    public virtual string GetASProjectName() => "driftHaven";

    public virtual string GetBuildApkSuffix() => "glmdp" + GetDateString();

    public virtual bool IsInternalChannel() => false;

    public virtual bool IsGooglePlay() => false;

    public abstract void DownloadGame(List<object?> args);

    public abstract void InstallApk();

    public abstract void Login();

    public abstract void Logout();

    public abstract void Pay(List<object?> args);

    public void InitBstQuickVerifyApiSDK() => AndroidSDKHelper.FuncCall("InitBstQuickVerifyApiSDK");

    public void GetQuickLoginToken() => AndroidSDKHelper.FuncCall("GetQuickLoginToken");

    public void GetQuickVerifyToken() => AndroidSDKHelper.FuncCall("GetQuickVerifyToken");

    private static string GetDateString() =>
        s_now().Month.ToString("00", System.Globalization.CultureInfo.InvariantCulture)
        + s_now().Day.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}
