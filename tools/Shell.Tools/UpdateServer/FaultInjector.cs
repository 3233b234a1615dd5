using System.Text.Json;
using System.Text.Json.Nodes;

namespace Shell.Tools.UpdateServer;

/// <summary>
/// The fault rules of one server with what is left of their counts. The first matching rule
/// that has uses left applies, so a rule for two failures followed by one for delays gives
/// two failures, then slow answers.
/// </summary>
public sealed class FaultInjector
{
    private readonly FaultRule[] _rules;
    private readonly int[] _left;

    /// <exception cref="ArgumentException">A rule is not valid (<see cref="FaultRule.Validate"/>).</exception>
    public FaultInjector(IEnumerable<FaultRule> rules)
    {
        _rules = [.. rules];
        foreach (var rule in _rules)
            rule.Validate();
        _left = [.. _rules.Select(r => r.Times ?? -1)];
    }

    public int Count => _rules.Length;

    /// <summary>Takes one use of the first rule for <paramref name="path"/> that has uses left.</summary>
    /// <param name="left">Uses left after this one; null for a rule without a count.</param>
    public bool TryTake(string path, out FaultRule rule, out int? left)
    {
        for (var i = 0; i < _rules.Length; i++)
        {
            if (!_rules[i].Matches(path))
                continue;
            if (_rules[i].Times is null)
            {
                (rule, left) = (_rules[i], null);
                return true;
            }
            // Requests arrive on several threads at once; each use is taken once.
            var now = Volatile.Read(ref _left[i]);
            while (now > 0)
            {
                var seen = Interlocked.CompareExchange(ref _left[i], now - 1, now);
                if (seen == now)
                {
                    (rule, left) = (_rules[i], now - 1);
                    return true;
                }
                now = seen;
            }
        }
        (rule, left) = (null!, null);
        return false;
    }

    /// <summary>
    /// Reads a JSON list of rules: objects with "path" and any of "times", "status", "body",
    /// "delayMs", "truncateAfter", "stallAfter", "drop", "corrupt", "bytesPerSecond".
    /// </summary>
    /// <exception cref="ArgumentException">The file cannot be read or holds something else.</exception>
    public static FaultInjector Load(string file)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new ArgumentException($"cannot read the fault rules '{file}': {e.Message}", e);
        }
        if (root is not JsonArray list)
            throw new ArgumentException($"'{file}' must hold a JSON list of fault rules");
        var rules = new List<FaultRule>();
        foreach (var item in list)
        {
            if (item is not JsonObject o)
                throw new ArgumentException($"'{file}': each fault rule is a JSON object");
            try
            {
                rules.Add(Parse(o));
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                throw new ArgumentException($"'{file}': fault rule {o.ToJsonString()}: {e.Message}", e);
            }
        }
        return new FaultInjector(rules);
    }

    private static readonly HashSet<string> s_keys = ["path", "times", "status", "body", "delayMs", "truncateAfter", "stallAfter", "drop", "corrupt", "bytesPerSecond"];

    private static FaultRule Parse(JsonObject o)
    {
        // A misspelt key would silently leave a test without its fault.
        if (o.Select(p => p.Key).FirstOrDefault(k => !s_keys.Contains(k)) is { } unknown)
            throw new FormatException($"unknown key \"{unknown}\" (known: {string.Join(", ", s_keys)})");
        return new FaultRule
        {
            Path = o["path"]?.GetValue<string>() ?? "",
            Times = o["times"]?.GetValue<int>(),
            Status = o["status"]?.GetValue<int>(),
            DelayMilliseconds = o["delayMs"]?.GetValue<int>(),
            BytesPerSecond = o["bytesPerSecond"]?.GetValue<int>(),
            TruncateAfter = o["truncateAfter"]?.GetValue<long>(),
            StallAfter = o["stallAfter"]?.GetValue<long>(),
            Body = o["body"]?.GetValue<string>(),
            Drop = o["drop"]?.GetValue<bool>() ?? false,
            Corrupt = o["corrupt"]?.GetValue<bool>() ?? false,
        };
    }
}
