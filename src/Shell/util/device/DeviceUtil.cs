using System.Globalization;
using System.Net.Sockets;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using GameChannel;
using Quarn;
using Quarn.AppServices;
using Quarn.Assets;
using Quarn.Networking;

namespace App.UI;

/// <summary>
/// Device queries, address checks, hashing and Base64 text, pictures from web transfers and
/// appending to a text file in the persistent data folder, for the scripts.
/// </summary>
public static partial class DeviceUtil
{
    public const string DefaultFileName = "ClientLog.txt";

    private const int MaxOctet = 256;

    public static string DeviceIdentifier => Device.UniqueIdentifier;

    public static string DeviceModel => Device.Model;

    /// <summary>The battery values the platform side reports (their meaning is its own); null when the call fails.</summary>
    public static int[]? GetBattery() => AndroidSDKHelper.FuncCallByT<int[]>("GetMonitorBatteryState");

    /// <summary>The network state the platform side reports; 0 when the call fails.</summary>
    public static int GetNetStatus() => AndroidSDKHelper.FuncCallByInt("GetNetworkState");

    /// <summary>
    /// A loose dotted-quad check: the text holds four dot-separated groups of 1-3 digits somewhere,
    /// splits into 4 or 6 pieces at the dots, and its first four pieces are below 256.
    /// </summary>
    /// <exception cref="FormatException">One of the first four pieces is not a decimal number.</exception>
    public static bool IsValidIP(string sAddress)
    {
        if (string.IsNullOrEmpty(sAddress) || !DottedQuad().IsMatch(sAddress))
            return false;
        var pieces = sAddress.Split('.');
        if (pieces.Length != 4 && pieces.Length != 6)
            return false;
        if (!TryParseOctet(pieces[0], out var first) || first >= MaxOctet)
            return false;
        var rest = new int[3];
        for (var i = 0; i < rest.Length; i++)
        {
            if (!TryParseOctet(pieces[i + 1], out rest[i]))
                return false;
        }
        return rest[0] < MaxOctet && rest[1] < MaxOctet && rest[2] < MaxOctet;
    }

    /// <summary>The address itself when it passes <see cref="IsValidIP"/>, else the first address the system resolver gives for it (blocking).</summary>
    /// <exception cref="SocketException">The name does not resolve.</exception>
    public static string GetHostEntry(string sAddress)
    {
        var valid = IsValidIP(sAddress);
        Quarn.Logging.Log.Info("IsValidIP(sAddress):" + (valid ? "True" : "False"));
        if (valid)
            return sAddress;
        var addresses = System.Net.Dns.GetHostEntry(sAddress).AddressList;
        if (addresses.Length == 0)
            throw new SocketException((int)SocketError.HostNotFound);
        return addresses[0].ToString();
    }

    /// <summary>MD5 of the text's UTF-8 bytes, 32 lower-case hexadecimal digits.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA5351", Justification = "Scripts and servers compare MD5 digests; it is a checksum here, not a protection.")]
    public static string GetMD5Hash(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Standard Base64 (padded) of the text's UTF-8 bytes.</summary>
    public static string GetBase64Str(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <exception cref="FormatException">The text is not Base64.</exception>
    public static string Base64ToString(string base64) => Encoding.UTF8.GetString(Convert.FromBase64String(base64));

    /// <summary>
    /// A sprite of the whole picture a finished transfer received, pivot at its lower-left corner;
    /// null while it runs, when it failed, or when the body is no PNG or JPEG picture.
    /// </summary>
    public static Sprite? GetNetWorkImage(WebRequest? request)
    {
        if (request is null || !request.IsDone || request.Result != WebRequestResult.Success)
            return null;
        var data = request.DownloadHandler.Data;
        if (data.Length == 0)
            return null;
        var texture = new Texture2D(100, 100);
        if (!texture.LoadImage(data))
        {
            QuarnObject.DestroyImmediate(texture);
            return null;
        }
        return Sprite.Create(texture, Vector2.Zero);
    }

    /// <summary>
    /// Appends the lines, each ending in a line break, to the file of that name in the persistent
    /// data folder. A name that is not a plain file name is refused; failures are logged, not raised.
    /// </summary>
    public static void WriteFile(string[]? lines, string fileName = DefaultFileName)
    {
        if (lines is not null)
            Append(fileName, path => File.AppendAllLines(path, lines));
    }

    /// <summary>Appends the text as it is to the file of that name in the persistent data folder (see <see cref="WriteFile"/>).</summary>
    public static void WriteFileByText(string? text, string fileName = DefaultFileName)
    {
        if (text is not null)
            Append(fileName, path => File.AppendAllText(path, text));
    }

    private static void Append(string? fileName, Action<string> write)
    {
        var folder = Application.PersistentDataPath;
        if (!IsPlainFileName(fileName))
        {
            Logger.LogError("DeviceUtil: refused file name \"" + fileName + "\": it must name a file in " + folder);
            return;
        }
        try
        {
            Directory.CreateDirectory(folder);
            write(Path.Combine(folder, fileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("DeviceUtil: could not write " + fileName + ": " + e.Message);
        }
    }

    // Scripts name the file; nothing they pass may reach outside the persistent data folder.
    private static bool IsPlainFileName([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && name is not ("." or "..")
        && name.IndexOfAny(['/', '\\']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && !Path.IsPathRooted(name);

    // int.Parse's rules (the format error the check promises), but a number too long for an int
    // is just a number not below 256.
    private static bool TryParseOctet(string piece, out int value)
    {
        try
        {
            value = int.Parse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            value = 0;
            return false;
        }
    }

    [GeneratedRegex(@"[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}\.[0-9]{1,3}", RegexOptions.CultureInvariant)]
    private static partial Regex DottedQuad();
}
