/*
 * Runs the `serve` command as a real child process and checks that its command-line options reach
 * the HTTP answers, the log output and the exit code. One test starts the tool with valid options,
 * talks to it over loopback, then ends it with a TERM signal; the theory passes one bad option and
 * looks at the exit code alone. xUnit makes a new instance per test case, so each gets its own
 * temporary root folder, removed in Dispose. The request order in the long test matters, because
 * its fault rule is used up by one request.
 */
using System.Net;
using System.Text.Json.Nodes;
using Shell.Tools.Tests.GameServer;

namespace Shell.Tools.Tests.UpdateServer;

/// <summary>`shell-tool serve` with its own options, as a process.</summary>
public sealed class ServeProcessTests : IDisposable
{
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly string _root = Directory.CreateTempSubdirectory("shell-serve-opts-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public async Task Serve_WhitelistFaultsAndBaseUrl_FromTheCommandLine()
    {
        Directory.CreateDirectory(Path.Combine(_root, "AssetBundles"));
        File.WriteAllText(Path.Combine(_root, "AssetBundles", "res_version.bytes"), "1.0.7");
        // Placed beside the served root, not in it, so the option files are not part of the served
        // content. The root's unique name is the prefix, which keeps parallel runs apart. Dispose
        // deletes the root alone, hence the finally block.
        var list = Path.Combine(_root, "..", Path.GetFileName(_root) + "-whitelist.txt");
        // Holds one id between a comment line and a blank line; the loop below asks for "#
        // testers" to prove that the comment is not taken as an id.
        File.WriteAllText(list, "# testers\nfrom-file\n\n");
        var faults = Path.Combine(_root, "..", Path.GetFileName(_root) + "-faults.json");
        File.WriteAllText(faults, """[{"path": "/AssetBundles/res_version.bytes", "status": 500, "times": 1}]""");
        try
        {
            // Port 0 lets the system pick a free port; the real one is read back from tool.Port.
            using var tool = new ShellToolProcess(null, "serve", "--root", _root, "--port", "0", "--whitelist-id", "dev-1", "--whitelist-id", "dev-2",
                "--whitelist", list, "--faults", faults, "--base-url", "https://cdn.example/g/", "--notice-version", "1.2.0");
            var url = new Uri($"http://127.0.0.1:{tool.Port}/");

            foreach (var (id, expected) in new[] { ("dev-2", 1), ("from-file", 1), ("# testers", 0), ("other", 0) })
            {
                var reply = JsonNode.Parse(await s_http.GetStringAsync(new Uri(url, "user/hotupdate?sDeviceId=" + Uri.EscapeDataString(id))))!;
                Assert.Equal(expected, (int)reply["nCanHotupdate"]!);
            }
            var config = JsonNode.Parse(await s_http.GetStringAsync(new Uri(url, "NewDriftHaven/GameUpdateConf.json")))!;
            Assert.Equal("https://cdn.example/g/AssetBundles/", (string?)config["res_url_Stabilize_Android"]);
            Assert.Equal(("1.0.7", "1.2.0"), ((string?)config["res_version"], (string?)config["notice_version"]));
            // The rule has "times": 1, so the first request gets the 500 and uses it up, and the
            // second gets the file. Swapping the two requests would fail the test.
            using (var failed = await s_http.GetAsync(new Uri(url, "AssetBundles/res_version.bytes")))
                Assert.Equal(HttpStatusCode.InternalServerError, failed.StatusCode);
            Assert.Equal("1.0.7", await s_http.GetStringAsync(new Uri(url, "AssetBundles/res_version.bytes")));

            OutputShows(tool, "whitelist sDeviceId=dev-2: nCanHotupdate 1");
            OutputShows(tool, "whitelist sDeviceId=other: nCanHotupdate 0");
            OutputShows(tool, "fault on /AssetBundles/res_version.bytes: status 500 (0 left)");
            tool.Signal("TERM");
            Assert.Equal(0, tool.WaitForExit());
        }
        finally
        {
            File.Delete(list);
            File.Delete(faults);
        }
    }

    /// <summary>
    /// A missing file is found when the command runs, so it exits with 1; a URL of the wrong scheme
    /// is a usage error, 2.
    /// </summary>
    [Theory]
    [InlineData("--faults", "/nonexistent/faults.json", 1)]
    [InlineData("--whitelist", "/nonexistent/whitelist.txt", 1)]
    [InlineData("--base-url", "ftp://x/", 2)]
    public void Serve_BadOption_Refused(string option, string value, int code)
    {
        using var tool = new ShellToolProcess(null, "serve", "--root", _root, "--port", "0", option, value);
        Assert.Equal(code, tool.WaitForExit());
    }

    // The output arrives on the reader's own thread, a little after the answer.
    private static void OutputShows(ShellToolProcess tool, string line)
    {
        // Polls for up to 30 seconds; the assertion after the loop then passes or fails with the
        // collected output in its message.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!tool.Output.Contains(line, StringComparison.Ordinal) && DateTime.UtcNow < until)
            Thread.Sleep(50);
        Assert.Contains(line, tool.Output, StringComparison.Ordinal);
    }
}
