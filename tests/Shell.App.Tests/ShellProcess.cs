using System.Diagnostics;
using System.Text;

namespace Shell.App.Tests;

/// <summary>The built shell as a real child process (<c>dotnet shell.dll</c>), its output gathered as it comes.</summary>
internal sealed class ShellProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();

    private ShellProcess(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Append(_stdout, e.Data);
        _process.ErrorDataReceived += (_, e) => Append(_stderr, e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static string ShellDll => Path.Combine(AppContext.BaseDirectory, "shell.dll");

    /// <summary>Process id of the shell itself (under Xvfb, not of the wrapper).</summary>
    public int ShellId { get; private set; }

    public string Stdout => Read(_stdout);

    public string Stderr => Read(_stderr);

    public string Output => $"{Stdout}\n{Stderr}";

    public static ShellProcess Start(string workingDirectory, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { WorkingDirectory = workingDirectory };
        foreach (var arg in args.Prepend(ShellDll))
        {
            start.ArgumentList.Add(arg);
        }
        var shell = new ShellProcess(start);
        shell.ShellId = shell._process.Id;
        return shell;
    }

    /// <summary>The shell in a window under xvfb-run; the shell's own process id comes from the shell that execs it.</summary>
    public static ShellProcess StartInWindow(string workingDirectory, params string[] args)
    {
        var start = new ProcessStartInfo(WindowRun.XvfbRun ?? throw new InvalidOperationException(WindowRun.Missing)) { WorkingDirectory = workingDirectory };
        var command = "echo shell-pid=$$; exec dotnet " + string.Join(' ', args.Prepend(ShellDll).Select(Quote));
        foreach (var arg in new[] { "-a", "-s", "-screen 0 1024x1400x24", "sh", "-c", command })
        {
            start.ArgumentList.Add(arg);
        }
        var shell = new ShellProcess(start);
        shell.WaitFor("shell-pid=");
        var line = shell.Stdout.Split('\n').First(l => l.StartsWith("shell-pid=", StringComparison.Ordinal));
        shell.ShellId = int.Parse(line["shell-pid=".Length..], System.Globalization.CultureInfo.InvariantCulture);
        return shell;
    }

    /// <summary>Waits until the output holds <paramref name="text"/>; fails the test when the process ends first or a minute passes.</summary>
    public void WaitFor(string text)
    {
        var watch = Stopwatch.StartNew();
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (_process.HasExited && !Output.Contains(text, StringComparison.Ordinal))
            {
                _process.WaitForExit(); // the rest of the output
                if (Output.Contains(text, StringComparison.Ordinal))
                {
                    return;
                }
                Assert.Fail($"the shell ended (exit {_process.ExitCode}) before \"{text}\":\n{Output}");
            }
            if (watch.Elapsed > TimeSpan.FromMinutes(1))
            {
                Assert.Fail($"no \"{text}\" within a minute:\n{Output}");
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>Sends a signal by name (TERM, INT) to the shell.</summary>
    /// <summary>Waits until <paramref name="condition"/> holds; fails the test naming <paramref name="what"/> after a minute.</summary>
    public void WaitUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromMinutes(1), $"no {what} within a minute:\n{Output}");
            Thread.Sleep(20);
        }
    }

    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + name, ShellId.ToString(System.Globalization.CultureInfo.InvariantCulture) } })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>The exit code; a process still running after <paramref name="timeout"/> is killed and fails the test.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"the shell did not end within {timeout}:\n{Output}");
        }
        _process.WaitForExit(); // drains the redirected output
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    private static string Quote(string arg) => "'" + arg.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    private static void Append(StringBuilder output, string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (output)
        {
            output.Append(line).Append('\n');
        }
    }

    private static string Read(StringBuilder output)
    {
        lock (output)
        {
            return output.ToString();
        }
    }
}
