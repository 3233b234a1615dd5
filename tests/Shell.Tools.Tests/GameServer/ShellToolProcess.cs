using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Shell.Tools.Tests.GameServer;

/// <summary>The real <c>shell-tool</c> as a child process, for what only a process shows: signals,
/// descriptor limits, the exit code.</summary>
internal sealed partial class ShellToolProcess : IDisposable
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly TaskCompletionSource<int> _port = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <param name="descriptorLimit">Run under <c>ulimit -n</c> of this many files.</param>
    public ShellToolProcess(int? descriptorLimit, params string[] args)
    {
        // SIGINT back to its default: a test host started in the background of a script passes it
        // on as ignored, and the runtime keeps an inherited ignore.
        var command = new List<string> { "env", "--default-signal=INT", "dotnet", Path.Combine(AppContext.BaseDirectory, "shell-tool.dll") };
        command.AddRange(args);
        var start = descriptorLimit is { } limit
            ? new ProcessStartInfo("sh") { ArgumentList = { "-c", $"ulimit -n {limit} && exec \"$@\"", "sh" } }
            : new ProcessStartInfo(command[0]);
        foreach (var arg in descriptorLimit is null ? command.Skip(1) : command)
            start.ArgumentList.Add(arg);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => OnLine(e.Data);
        _process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public bool HasExited => _process.HasExited;

    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    /// <summary>The port from the first line that names one ("listening on 127.0.0.1:P", "at http://127.0.0.1:P/").</summary>
    public int Port => _port.Task.Wait(s_wait) ? _port.Task.Result : throw new TimeoutException("no port in the output:\n" + Output);

    public void Signal(string name)
    {
        // The shell's own kill: no package needed for it.
        using var kill = Process.Start("sh", ["-c", "kill -s \"$0\" \"$1\"", name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>The exit code; fails the test when the process is still running after a minute.</summary>
    public int WaitForExit()
    {
        Assert.True(_process.WaitForExit(s_wait), "shell-tool did not end:\n" + Output);
        _process.WaitForExit(); // the output readers finish
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private void OnLine(string? line)
    {
        if (line is null)
            return;
        lock (_output)
            _output.AppendLine(line);
        if (PortPattern().Match(line) is { Success: true } m)
            _port.TrySetResult(int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"127\.0\.0\.1:(\d+)")]
    private static partial Regex PortPattern();
}
