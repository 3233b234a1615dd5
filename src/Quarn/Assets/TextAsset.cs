using System.Text;
using Quarn.Templates;

namespace Quarn.Assets;

/// <summary>Any bytes of a bundle (.bytes, .txt, .json, .lua.bytes), also readable as UTF-8 text.</summary>
public sealed class TextAsset : QuarnObject, IAssetReference
{
    private readonly byte[] _bytes;
    private string? _text;

    public TextAsset(byte[] bytes, string name = "TextAsset")
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        _bytes = bytes;
    }

    public TextAsset(string text, string name = "TextAsset")
        : this(Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))), name)
    {
        _text = text;
    }

    /// <summary>The bytes as stored. The array is shared: callers must not change it.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The bytes as UTF-8 text without a leading byte-order mark.</summary>
    public string Text => _text ??= DecodeUtf8(_bytes);

    /// <summary>The package path the asset was loaded from; empty when it was made in code.</summary>
    public string AssetPath { get; set; } = string.Empty;

    public override string ToString() => Text;

    internal static string DecodeUtf8(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\uFEFF"u8) ? Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3) : Encoding.UTF8.GetString(bytes);
}
