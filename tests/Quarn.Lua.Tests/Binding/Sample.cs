/*
 * Gives the binding tests a target whose results show what the binder did. Methods return
 * constants or simple functions of their arguments, so a wrong overload, a lost default or a bad
 * conversion shows in the returned value. State that scripts change sits in plain fields and
 * properties, while the event, the stored delegate and the CallN methods run callbacks from the
 * .NET side.
 */
using System.Diagnostics.CodeAnalysis;

namespace Quarn.Lua.Tests.Binding;

public enum SampleKind
{
    /// <summary>
    /// The values have gaps, so a member's number differs from its position for Small and Large.
    /// </summary>
    None = 0,
    Small = 3,
    Large = 70,
}

/// <summary>Every member kind a script can reach.</summary>
[SuppressMessage("Design", "CA1051", Justification = "Visible fields are one of the member kinds under test.")]
[SuppressMessage("Performance", "CA1822", Justification = "Instance methods are one of the member kinds under test.")]
public class Sample
{
    /// <summary>
    /// Counts runs of both constructors, as the parameterless one chains to the other. It is static
    /// and never reset here, so tests should compare differences.
    /// </summary>
    [SuppressMessage("Usage", "CA2211", Justification = "A settable static field is one of the member kinds under test.")]
    public static int Created;
    public static string Greeting { get; set; } = "hello";

    public int Count;
    public string Name { get; set; }
    public SampleKind Kind { get; set; } = SampleKind.Small;
    public int ReadOnly { get; } = 5;

    public Sample()
        : this("default")
    {
    }

    /// <summary>
    /// With the name alone, Count becomes 2.
    /// </summary>
    public Sample(string name, int count = 2)
    {
        Name = name;
        Count = count;
        Created++;
    }

    public event Action<int>? Changed;

    public static int Add(int a, int b) => a + b;

    /// <summary>
    /// Shows both ways out of a call: the tag is the return value and the raised counter travels
    /// back through the ref parameter.
    /// </summary>
    public static string Swap(ref int counter, string tag)
    {
        counter++;
        return tag;
    }

    public static double Scale(double v, double factor = 10) => v * factor;

    public static string Pick(int v) => "int";

    public static string Pick(string v) => "string";

    public static string Pick(double v) => "double";

    public static string Pick(int a, int b) => "two";

    public static string Pick(Sample s) => "sample";

    /// <summary>
    /// Join("-", 1, 2, 3) gives "1-2-3", and with no values the result is empty.
    /// </summary>
    public static string Join(string sep, params int[] values) => string.Join(sep, values);

    public static int Sum(int[] values) => values.Sum();

    public static string Describe(SampleKind kind) => kind.ToString();

    public static int Length(string s) => s.Length;

    public static byte[] Bytes(byte[] b) => b;

    public static string Echo(string s) => s;

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static Sample? Nothing() => null;

    public static Type TypeOf(Type t) => t;

    public double Multiply(double a, double b) => a * b;

    /// <summary>
    /// Does nothing while no handler is attached.
    /// </summary>
    public void Raise(int v) => Changed?.Invoke(v);

    /// <summary>
    /// Turns false again once the last handler is removed, which shows whether an unsubscribe
    /// reached the event.
    /// </summary>
    public bool HasListeners => Changed is not null;

    public string Call0(Action a)
    {
        a();
        return "0";
    }

    public string Call1(Action<int> a)
    {
        a(1);
        return "1";
    }

    public string Call2(Action<int, string> a)
    {
        a(1, "b");
        return "2";
    }

    public string Call3(Action<int, string, bool> a)
    {
        a(1, "b", true);
        return "3";
    }

    /// <summary>
    /// Each CallN passes fixed arguments, one more than the method before, and returns N only after
    /// the callback came back without throwing.
    /// </summary>
    public string Call4(Action<int, string, bool, double> a)
    {
        a(1, "b", true, 0.5);
        return "4";
    }

    /// <summary>
    /// The arguments differ, so a function such as a * 10 + b, giving 67, also reveals their order.
    /// </summary>
    public int Compute(Func<int, int, int> f) => f(6, 7);

    public Action? Stored { get; set; }

    public void RunStored() => Stored?.Invoke();

    public Nested Inner { get; } = new();

    public class Nested
    {
        public static string Where => "nested";
        public List<int> Items { get; } = [1, 2, 3];
        public Dictionary<string, int> Map { get; } = new() { ["a"] = 1 };
    }

    public override string ToString() => "Sample(" + Name + ")";
}

public struct SamplePoint
{
    public float X;
    public float Y;

    public SamplePoint(float x, float y)
    {
        X = x;
        Y = y;
    }

    public readonly float Sum => X + Y;
}

public static class SampleExtensions
{
    /// <summary>
    /// Called on a Sample named "bob" without a suffix, it gives "BOB!".
    /// </summary>
    public static string Shout(this Sample s, string suffix = "!") => s.Name.ToUpperInvariant() + suffix;
}
