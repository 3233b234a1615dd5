using System.Globalization;
using Quarn.AppServices;
using Quarn.Desktop;

namespace Shell.App;

/// <summary>The window's size in pixels: the setting "desktop.window" ("1280x720"), else the design size of a phone held upright.</summary>
internal static class WindowSize
{
    public const string Setting = "desktop.window";

    private const string Expected = "WIDTHxHEIGHT in pixels, each 64 to 8192 (\"1280x720\")";

    /// <exception cref="SettingValueException">The setting is not a size.</exception>
    public static DesktopHostOptions HostOptions()
    {
        var value = AppSettings.Get(Setting).Trim();
        if (value.Length == 0)
        {
            return new DesktopHostOptions();
        }
        var parts = value.Split('x', 'X');
        if (parts.Length != 2 || !TryPixels(parts[0], out var width) || !TryPixels(parts[1], out var height))
        {
            throw new SettingValueException(Setting, value, Expected);
        }
        return new DesktopHostOptions { Width = width, Height = height };
    }

    private static bool TryPixels(string text, out int pixels) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out pixels) && pixels is >= 64 and <= 8192;
}
