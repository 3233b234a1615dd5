namespace Shell.Tests.Script;

/// <summary>Methods of each visibility and kind for the delegate binders; every call is noted in <see cref="Calls"/>.</summary>
public class DelegateTargetBase
{
    public static List<string> Calls { get; } = [];

    public string Name { get; set; } = "t";

    private void BaseHidden() => Calls.Add($"{Name}.BaseHidden");
}

public sealed class DelegateTarget : DelegateTargetBase
{
    public static void StaticHit() => Calls.Add("StaticHit");

    public void Hit() => Calls.Add($"{Name}.Hit");

    public void Hit(int n) => Calls.Add($"{Name}.Hit {n}");

    public void Three(int a, string b, bool c) => Calls.Add($"{Name}.Three {a} {b} {c}");

    public void Four(int a, int b, int c, int d) => Calls.Add($"{Name}.Four {a + b + c + d}");

    public int Returns() => Name.Length;

    private static void Hidden(int a, string b) => Calls.Add($"Hidden {a} {b}");
}
