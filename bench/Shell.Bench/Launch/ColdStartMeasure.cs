using System.Diagnostics;
using System.Globalization;

namespace Shell.Bench.Launch;

/// <summary>
/// Fresh-process start of the shell from its Release build output (ReadyToRun), headless up to the
/// game's start, with and without the development servers, side by side with a .NET hello world
/// built the same way: wall time and peak RSS, medians of interleaved rounds.
/// </summary>
/// <remarks>
/// Builds what it runs first (`dotnet build -c Release`, quick when up to date); set
/// SHELL_BENCH_NO_BUILD=1 to run the outputs as they are. COLD_START_BASELINE=DIR adds a shell
/// from another build (for instance an IL-only one) to the table.
/// </remarks>
internal static class ColdStartMeasure
{
    private const int Rounds = 9;
    private const double TargetSeconds = 0.25;
    private const double TargetWithServersSeconds = 0.4;
    private const double TargetMegabytes = 60;

    // The whole sample game's start (its login screen built), not only the shell's.
    private const double GameTargetSeconds = 1.0;
    private const double GameTargetMegabytes = 200;

    private static readonly string[] s_shellArgs = ["--headless", "--channel", "CloseHotUpdate", "--quit-when-game-started"];

    public static void Run()
    {
        var root = ReleaseOutputs.RepositoryRoot();
        var shell = ReleaseOutputs.Executable(root, "src/Shell.App/Shell.App.csproj", "shell");
        var hello = HelloWorld(root);
        var runs = new List<(string Label, string File, string[] Args)>
        {
            (".NET hello world (same build)", hello, []),
            ("shell --no-dev-servers", shell, [.. s_shellArgs, "--no-dev-servers"]),
            ("shell (development servers)", shell, s_shellArgs),
        };
        if (Environment.GetEnvironmentVariable("COLD_START_BASELINE") is { Length: > 0 } baseline)
        {
            var other = Path.Combine(Path.GetFullPath(baseline), "shell");
            runs.Add(("baseline --no-dev-servers", other, [.. s_shellArgs, "--no-dev-servers"]));
            runs.Add(("baseline (development servers)", other, s_shellArgs));
        }

        Console.WriteLine($"cold-start: {string.Join(' ', s_shellArgs)} from {Path.GetRelativePath(root, Path.GetDirectoryName(shell)!)}, fresh processes, median of {Rounds} interleaved rounds");
        Console.WriteLine($"  ReadyToRun: {ReleaseOutputs.DescribeReadyToRun(Path.GetDirectoryName(shell)!)}");
        // One untimed round: page cache, the content build's up-to-date state.
        foreach (var run in runs)
            ReleaseOutputs.Time(root, run.File, run.Args);
        var results = runs.Select(_ => new List<ReleaseOutputs.ProcessFigures>()).ToArray();
        for (var round = 0; round < Rounds; round++)
        {
            for (var i = 0; i < runs.Count; i++)
                results[i].Add(ReleaseOutputs.Time(root, runs[i].File, runs[i].Args));
        }

        var helloTime = Figures.Median(results[0].Select(r => r.Seconds));
        var helloRss = Figures.Median(results[0].Select(r => r.PeakMegabytes));
        for (var i = 0; i < runs.Count; i++)
        {
            var time = Figures.Median(results[i].Select(r => r.Seconds));
            var rss = Figures.Median(results[i].Select(r => r.PeakMegabytes));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {runs[i].Label,-32} {time,6:F3} s (min {results[i].Min(r => r.Seconds):F3}, max {results[i].Max(r => r.Seconds):F3})  peak {rss,5:F1} MB   x hello: {time / helloTime,4:F1} time, {rss / helloRss,3:F1} memory"));
        }
        Verdict("without servers", Median(results[1]), TargetSeconds, TargetMegabytes);
        Verdict("with servers", Median(results[2]), TargetWithServersSeconds, null);
        Verdict("sample game, without servers", Median(results[1]), GameTargetSeconds, GameTargetMegabytes);
    }

    private static ReleaseOutputs.ProcessFigures Median(List<ReleaseOutputs.ProcessFigures> runs) =>
        new(Figures.Median(runs.Select(r => r.Seconds)), Figures.Median(runs.Select(r => r.PeakMegabytes)));

    private static void Verdict(string label, ReleaseOutputs.ProcessFigures median, double seconds, double? megabytes)
    {
        var pass = median.Seconds <= seconds && (megabytes is null || median.PeakMegabytes <= megabytes);
        var memory = megabytes is null ? "" : $" and {megabytes} MB";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  target {label}: {seconds} s{memory}: {(pass ? "PASS" : "MISS")}"));
    }

    /// <summary>A console hello world with the shell's start-up settings, generated under this project's obj folder and built Release.</summary>
    private static string HelloWorld(string root)
    {
        var dir = Path.Combine(root, "bench", "Shell.Bench", "obj", "cold-start-hello");
        Directory.CreateDirectory(dir);
        var project = Path.Combine(dir, "hello.csproj");
        WriteIfChanged(project, """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <AssemblyName>hello</AssemblyName>
                <PublishReadyToRun>true</PublishReadyToRun>
                <RuntimeIdentifier Condition="'$(RuntimeIdentifier)' == '' and '$(Configuration)' == 'Release'">$(NETCoreSdkPortableRuntimeIdentifier)</RuntimeIdentifier>
                <SelfContained Condition="'$(SelfContained)' == ''">false</SelfContained>
                <AppendRuntimeIdentifierToOutputPath>false</AppendRuntimeIdentifierToOutputPath>
              </PropertyGroup>
            </Project>
            """);
        WriteIfChanged(Path.Combine(dir, "Program.cs"), "System.Console.WriteLine(\"hello\");\n");
        return ReleaseOutputs.Executable(root, Path.GetRelativePath(root, project), "hello");
    }

    private static void WriteIfChanged(string path, string text)
    {
        if (!File.Exists(path) || File.ReadAllText(path) != text)
            File.WriteAllText(path, text);
    }
}

/// <summary>Finds and builds the Release outputs the measures start, and times fresh processes.</summary>
internal static class ReleaseOutputs
{
    internal readonly record struct ProcessFigures(double Seconds, double PeakMegabytes);

    public static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Shell.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("no Shell.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Builds <paramref name="project"/> in Release (unless SHELL_BENCH_NO_BUILD=1) and returns its executable.</summary>
    public static string Executable(string root, string project, string name)
    {
        var path = Path.Combine(root, Path.GetDirectoryName(project)!, "bin", "Release", "net10.0", name);
        if (Environment.GetEnvironmentVariable("SHELL_BENCH_NO_BUILD") != "1")
        {
            var start = new ProcessStartInfo("dotnet") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { "build", project, "-c", "Release", "--nologo", "-v", "q" })
                start.ArgumentList.Add(arg);
            using var build = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
            var output = build.StandardOutput.ReadToEndAsync();
            var errors = build.StandardError.ReadToEndAsync();
            build.WaitForExit();
            if (build.ExitCode != 0)
                throw new InvalidOperationException($"dotnet build {project} failed:\n{output.Result}{errors.Result}");
        }
        return File.Exists(path) ? path : throw new FileNotFoundException($"{path} not found: build it with dotnet build -c Release {project}");
    }

    /// <summary>How many of the folder's managed assemblies carry ReadyToRun code.</summary>
    public static string DescribeReadyToRun(string dir)
    {
        var managed = 0;
        var r2r = new List<string>();
        var il = new List<string>();
        foreach (var file in Directory.GetFiles(dir, "*.dll"))
        {
            switch (ReadyToRunCheck.Inspect(file))
            {
                case ReadyToRunCheck.Kind.ReadyToRun:
                    managed++;
                    r2r.Add(Path.GetFileName(file));
                    break;
                case ReadyToRunCheck.Kind.IL:
                    managed++;
                    il.Add(Path.GetFileName(file));
                    break;
            }
        }
        return $"{r2r.Count} of {managed} assemblies" + (il.Count > 0 ? $" (IL only: {string.Join(", ", il.Order(StringComparer.Ordinal))})" : "");
    }

    /// <summary>Wall time of a fresh process, and its peak RSS from /usr/bin/time when there is one (else 0).</summary>
    public static ProcessFigures Time(string workingDir, string file, IReadOnlyList<string> args, Action<string>? stdout = null)
    {
        var rssFile = Path.GetTempFileName();
        try
        {
            var timed = File.Exists("/usr/bin/time");
            var start = new ProcessStartInfo(timed ? "/usr/bin/time" : file)
            {
                WorkingDirectory = workingDir,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            if (timed)
            {
                foreach (var arg in new[] { "-f", "%M", "-o", rssFile, file })
                    start.ArgumentList.Add(arg);
            }
            foreach (var arg in args)
                start.ArgumentList.Add(arg);
            var watch = Stopwatch.StartNew();
            using var process = Process.Start(start) ?? throw new InvalidOperationException(file + " did not start");
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            var seconds = watch.Elapsed.TotalSeconds;
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"{file} {string.Join(' ', args)} exited with {process.ExitCode}:\n{output.Result}{errors.Result}");
            stdout?.Invoke(output.Result);
            var kilobytes = timed && double.TryParse(File.ReadAllText(rssFile).Trim(), CultureInfo.InvariantCulture, out var kb) ? kb : 0;
            return new ProcessFigures(seconds, kilobytes / 1024);
        }
        finally
        {
            File.Delete(rssFile);
        }
    }
}

/// <summary>Tells ReadyToRun images from IL-only assemblies by their PE headers.</summary>
internal static class ReadyToRunCheck
{
    internal enum Kind
    {
        NotManaged,
        IL,
        ReadyToRun,
    }

    /// <summary>
    /// Crossgen output keeps its IL and adds native code that the CLI header points at
    /// (ManagedNativeHeader, the "RTR" header); it also clears ILOnly and sets ILLibrary.
    /// </summary>
    public static Kind Inspect(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            using var pe = new System.Reflection.PortableExecutable.PEReader(stream);
            var cor = pe.PEHeaders.CorHeader;
            if (cor is null)
                return Kind.NotManaged;
            return cor.ManagedNativeHeaderDirectory.Size > 0 ? Kind.ReadyToRun : Kind.IL;
        }
        catch (BadImageFormatException)
        {
            return Kind.NotManaged;
        }
    }
}
