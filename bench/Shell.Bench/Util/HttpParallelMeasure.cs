namespace Shell.Bench.Util;

internal static class HttpParallelMeasure
{
    public static void Run() => Console.WriteLine("not measured yet");
}
