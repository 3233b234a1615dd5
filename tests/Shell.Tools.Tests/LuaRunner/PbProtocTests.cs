using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using Shell.Tools.LuaRunner;

namespace Shell.Tools.Tests.LuaRunner;

/// <summary>A script run through <c>shell-tool lua</c> that loads descriptor sets compiled by
/// protoc, with and without their imports, and round-trips data through them.</summary>
[Collection(nameof(LuaRunnerTests))]
public sealed class PbProtocTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pbprotoc-" + Guid.NewGuid().ToString("N"));

    public PbProtocTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Fixtures([CallerFilePath] string source = "") => Path.Combine(Path.GetDirectoryName(source)!, "PbFixtures");

    private void Protoc(string output, bool includeImports, string proto)
    {
        var start = new ProcessStartInfo("protoc")
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-I" + Fixtures());
        if (includeImports)
            start.ArgumentList.Add("--include_imports");
        start.ArgumentList.Add("-o" + Path.Combine(_dir, output));
        start.ArgumentList.Add(Path.Combine(Fixtures(), proto));
        using var process = Process.Start(start) ?? throw new InvalidOperationException("protoc did not start (package protobuf-compiler)");
        var err = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "protoc failed: " + err);
    }

    [Fact]
    public void ProtocSets_WithAndWithoutImports_RoundTrip()
    {
        Protoc("full.pb", includeImports: true, "game.proto");
        Protoc("game_only.pb", includeImports: false, "game.proto");
        Protoc("common.pb", includeImports: false, "common.proto");
        Protoc("stats.pb", includeImports: false, "stats.proto");
        using var stdout = new MemoryStream();
        using var stderr = new StringWriter();
        var code = Shell.Tools.LuaRunner.LuaRunner.Run(
            new LuaRunOptions { File = Path.Combine(Fixtures(), "roundtrip.lua"), Args = [_dir] }, stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        Assert.Equal("ok\n", Encoding.UTF8.GetString(stdout.ToArray()));
    }
}
