namespace Shell.Tests.Script;

/// <summary>Listeners that write their name and arguments into one shared call list.</summary>
internal sealed class ListenerRecorder
{
    private readonly List<string> _calls;

    public ListenerRecorder(string name, List<string>? calls = null)
    {
        Name = name;
        _calls = calls ?? [];
    }

    public string Name { get; }

    public IReadOnlyList<string> Calls => _calls;

    public int Count { get; private set; }

    public void None() => _calls.Add(Name);

    public void One<T>(T a) => _calls.Add($"{Name}({a})");

    public void Two<T1, T2>(T1 a, T2 b) => _calls.Add($"{Name}({a},{b})");

    public void Three<T1, T2, T3>(T1 a, T2 b, T3 c) => _calls.Add($"{Name}({a},{b},{c})");

    // Records nothing, so a broadcast to it allocates only if the messenger does.
    public void Tally(int a, float b) => Count++;
}
