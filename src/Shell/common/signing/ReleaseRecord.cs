using System.Globalization;
using System.Text.Json;

/// <summary>
/// What one build of the resource server holds, in one file that is signed as a whole
/// ("release.json" beside the version files, its signature in "release.json.sig"): the
/// resource and application versions, and the length and SHA-256 of the manifest bundle, of
/// the size file and, when the build names one, of the application package. A package that
/// carries a key reads its versions from here and checks every file it names against it, so
/// no file of one build can be paired with another build's.
/// </summary>
public sealed record ReleaseRecord
{
    public const string FileName = "release.json";

    /// <summary>The format this client writes and reads; a record of a newer format is refused.</summary>
    public const int CurrentFormat = 1;

    /// <summary>A record is a few hundred bytes; anything past this is not one.</summary>
    public const int MaxLength = 64 << 10;

    public required string AppVersion { get; init; }

    public required string ResVersion { get; init; }

    /// <summary>The manifest bundle "AssetBundles" as served.</summary>
    public required FileDigest Manifest { get; init; }

    /// <summary>The size file "assetbundls_size.bytes" as served; null when the build wrote none.</summary>
    public FileDigest? Sizes { get; init; }

    /// <summary>The application package of this release; null when the build named none.</summary>
    public FileDigest? Package { get; init; }

    /// <summary>The record as the build writes it: UTF-8 JSON, keys in a fixed order, a line feed at the end.</summary>
    public byte[] ToBytes()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", CurrentFormat);
            json.WriteString("app_version", AppVersion);
            json.WriteString("res_version", ResVersion);
            WriteDigest(json, "manifest", Manifest);
            if (Sizes is { } sizes)
                WriteDigest(json, "sizes", sizes);
            if (Package is { } package)
                WriteDigest(json, "package", package);
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads a record. Only call it on bytes whose signature was verified: the record is trusted
    /// as it stands, it is only checked for being whole and well formed.
    /// </summary>
    /// <exception cref="FormatException">Not a record of a format this client reads; the message says why.</exception>
    public static ReleaseRecord Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxLength)
            throw new FormatException($"{bytes.Length} bytes, more than the {MaxLength} a record may have");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes.ToArray());
        }
        catch (JsonException e)
        {
            throw new FormatException("not JSON: " + e.Message, e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("not a JSON object");
            if (!root.TryGetProperty("format", out var format) || !format.TryGetInt32(out var number))
                throw new FormatException("no \"format\" number");
            if (number != CurrentFormat)
                throw new FormatException($"format {number}; this client reads format {CurrentFormat}");
            try
            {
                return new ReleaseRecord
                {
                    AppVersion = Version(root, "app_version"),
                    ResVersion = Version(root, "res_version"),
                    Manifest = Digest(root, "manifest") ?? throw new FormatException("no \"manifest\""),
                    Sizes = Digest(root, "sizes"),
                    Package = Digest(root, "package"),
                };
            }
            catch (InvalidOperationException e)
            {
                // A text value that is no UTF-8 surfaces only when it is read.
                throw new FormatException("not UTF-8 text: " + e.Message, e);
            }
        }
    }

    /// <summary><see cref="Parse"/> without the exception: null and why for anything that is not a record.</summary>
    public static ReleaseRecord? TryParse(ReadOnlySpan<byte> bytes, out string why)
    {
        try
        {
            why = "";
            return Parse(bytes);
        }
        catch (FormatException e)
        {
            why = e.Message;
            return null;
        }
    }

    private static void WriteDigest(Utf8JsonWriter json, string name, FileDigest digest)
    {
        json.WriteStartObject(name);
        json.WriteNumber("length", digest.Length);
        json.WriteString("sha256", digest.Sha256);
        json.WriteEndObject();
    }

    private static string Version(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var value) || value.ValueKind != JsonValueKind.String)
            throw new FormatException($"no \"{key}\" text");
        var text = value.GetString()!;
        // A version no comparison can read would make every later decision "no update".
        if (!IsVersion(text))
            throw new FormatException($"\"{key}\" is '{text}', not a version of three whole numbers");
        return text;
    }

    private static FileDigest? Digest(JsonElement root, string key)
    {
        if (!root.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        if (value.ValueKind != JsonValueKind.Object
            || !value.TryGetProperty("length", out var length) || !length.TryGetInt64(out var bytes) || bytes < 0
            || !value.TryGetProperty("sha256", out var hash) || hash.ValueKind != JsonValueKind.String)
            throw new FormatException($"\"{key}\" needs a \"length\" from 0 up and a \"sha256\" text");
        var hex = hash.GetString()!;
        if (!FileDigest.IsSha256Hex(hex))
            throw new FormatException($"\"{key}\".sha256 is not 64 hexadecimal digits");
        return new FileDigest(bytes, hex.ToLowerInvariant());
    }

    private static bool IsVersion(string text)
    {
        var parts = text.Split('.');
        return parts.Length >= 3 && parts.Take(3).All(p => int.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out _));
    }
}
