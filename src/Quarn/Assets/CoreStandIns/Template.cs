namespace Quarn;

// Temporary stand-in until the engine core lands; removed at the merge.
public sealed class Template : QuarnObject
{
    private Template(string json) => Json = json;

    public static Func<string, Type, QuarnObject?>? AssetResolver { get; set; }

    public string Json { get; }

    public static Template Parse(string json)
    {
        using var _ = System.Text.Json.JsonDocument.Parse(json);
        return new Template(json);
    }

    public string ToJson() => Json;
}
