using System.Security.Cryptography;
using System.Text;
using Quarn;

/// <summary>Receives in-app purchase results on iOS; placed in a scene.</summary>
public sealed class IOSIAPExample : Behaviour
{
    public Action<string>? OnSucessCall;

    public void SetCallBack(Action<string>? function) => OnSucessCall = function;

    public void OnSucess(string text)
    {
        Logger.Log("wmv****OnSucess*****" + text);
        OnSucessCall?.Invoke(text);
    }

    public void OnFailed(string text)
    {
        Logger.Log("wmv****OnFailed*****" + text);
        OnSucessCall?.Invoke(text);
    }

    /// <summary>Lower-case hexadecimal MD5 of the text's UTF-8 bytes.</summary>
    public static string GetMD5Hash(string input)
    {
        // A checksum the store side compares, not a security measure.
#pragma warning disable CA5351
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input ?? "")));
#pragma warning restore CA5351
    }
}
