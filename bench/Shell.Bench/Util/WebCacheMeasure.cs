namespace Shell.Bench.Util;

internal static class WebCacheMeasure
{
    public static void Run() => Console.WriteLine("not measured yet");
}
