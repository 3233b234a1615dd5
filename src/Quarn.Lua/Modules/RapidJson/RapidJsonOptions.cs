/*
 * Carries the encoding settings by value; start from Default, because a plain zeroed struct has a
 * MaxDepth of 0.
 */
namespace Quarn.Lua.Modules.RapidJson;

/// <summary>The options of <c>rapidjson.encode</c> and <c>rapidjson.dump</c>.</summary>
internal struct RapidJsonOptions
{
    public const int DefaultMaxDepth = 128;

    public bool Pretty;
    public bool SortKeys;
    public bool EmptyTableAsArray;
    public int MaxDepth;

    public static RapidJsonOptions Default => new() { MaxDepth = DefaultMaxDepth };
}
