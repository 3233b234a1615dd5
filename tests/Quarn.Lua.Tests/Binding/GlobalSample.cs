using System.Diagnostics.CodeAnalysis;

// A type of the global namespace: scripts reach it directly under Native.
[SuppressMessage("Design", "CA1050", Justification = "The global namespace is what this type tests.")]
public static class GlobalSample
{
    public static int Value => 3;
}
