// A type of the global namespace: scripts reach it directly under Native.
public static class GlobalSample
{
    public static int Value => 3;
}
