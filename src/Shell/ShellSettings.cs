using GameChannel;
using Quarn.AppServices;
using Quarn.Assets;

namespace Shell;

/// <summary>
/// The shell's settings that are not plain text, read once before the first frame: each is
/// otherwise read where it is used, inside a frame, where a value of the wrong kind would
/// surface as a failed step long after the run began instead of an error naming the key.
/// </summary>
public static class ShellSettings
{
    /// <exception cref="SettingValueException">A setting holds a value of the wrong kind.</exception>
    public static void Check()
    {
        _ = AppSettings.GetBool(LuaManager.TrustedSetting, false);
        _ = AppSettings.GetBool(LuaManager.BytecodeSetting, false);
        _ = DesktopPlatformSide.Notch;
        _ = BundleScrambling.Key;
        UpdateSignature.CheckSetting();
        _ = AssetBundles.ResourceWebRequester.SilenceTimeout;
    }
}
