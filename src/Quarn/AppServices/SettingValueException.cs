namespace Quarn.AppServices;

/// <summary>A deployment setting holds a value of the wrong kind or outside its range.</summary>
/// <remarks>
/// A <see cref="FormatException"/>, so callers that already treat unparsable text as an error catch
/// it; <see cref="Key"/> and <see cref="Value"/> let a host name the setting without parsing the message.
/// </remarks>
public sealed class SettingValueException : FormatException
{
    public SettingValueException()
    {
        Key = string.Empty;
        Value = string.Empty;
    }

    public SettingValueException(string message)
        : base(message)
    {
        Key = string.Empty;
        Value = string.Empty;
    }

    public SettingValueException(string message, Exception innerException)
        : base(message, innerException)
    {
        Key = string.Empty;
        Value = string.Empty;
    }

    public SettingValueException(string key, string value, string expected)
        : base($"setting \"{key}\" is \"{value}\": expected {expected}")
    {
        Key = key;
        Value = value;
    }

    public string Key { get; }

    public string Value { get; }
}
