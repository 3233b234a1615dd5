using System.Diagnostics.CodeAnalysis;

namespace Quarn.Lua.Tests.Binding;

/// <summary>One name over many parameter types: which overload a call takes shows in its result.</summary>
[SuppressMessage("Style", "IDE0060", Justification = "The parameters only select the overload.")]
public static class OverloadSample
{
    public static string Which(long v) => "long";
    public static string Which(int v) => "int";
    public static string Which(double v) => "double";
    public static string Which(float v) => "float";
    public static string Which(string v) => "string";
    public static string Which(char v) => "char";
    public static string Which(bool v) => "bool";
    public static string Which(Sample v) => "sample";
    public static string Which(Type v) => "type";
    public static string Which(LuaTable v) => "table";
    public static string Which(Func<int, int> v) => "function";
    public static string Which(object? v) => "object";
    public static string Which(int a, double b) => "int,double";
    public static string Which(double a, int b) => "double,int";
    public static string Which(Sample a, string b) => "sample,string";
    public static string Which(Sample.Nested a, string b) => "nested,string";

    /// <summary>How often <see cref="Touch"/> ran: a property that changes between reads.</summary>
    public static int Reads { get; set; }

    public static void Touch() => Reads++;

    public static int Broken => throw new InvalidOperationException("broken on read");
}

/// <summary>A struct whose method changes it: calls must change the value the script holds.</summary>
[SuppressMessage("Design", "CA1051", Justification = "A visible field of a struct is what the test reads.")]
public struct StepCounter
{
    public int Count;

    public void Step() => Count++;

    public readonly int Doubled => Count * 2;
}
