namespace Session.Protobuf;

/// <summary>Type tables of the message codec.</summary>
public static class Util
{
    public static readonly string[] types = ["uInt32", "sInt32", "int32", "uInt64", "sInt64", "float", "double"];

    public static readonly IReadOnlyDictionary<string, int> typeMap = new Dictionary<string, int>
    {
        ["uInt32"] = 0,
        ["sInt32"] = 0,
        ["int32"] = 0,
        ["double"] = 1,
        ["string"] = 2,
        ["message"] = 2,
        ["float"] = 5,
    };

    public static bool isSimpleType(string type) => Array.IndexOf(types, type) >= 0;

    /// <summary>The wire type of a type name; every name the map lacks (message types) is 2.</summary>
    public static int containType(string type) => typeMap.TryGetValue(type, out var wire) ? wire : 2;
}
