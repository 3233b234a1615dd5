using System.Runtime.InteropServices;
using Quarn.AppServices;

namespace Quarn.Platform;

/// <summary>What a desktop reports where a phone side reports its maker and model.</summary>
public static class DesktopDevice
{
    /// <summary>The operating system's name and the machine's model, e.g. "Linux Dell XPS 13".</summary>
    public static string Brand => (RuntimeInformation.OSDescription.Split(' ')[0] + " " + Device.Model).Trim();
}
