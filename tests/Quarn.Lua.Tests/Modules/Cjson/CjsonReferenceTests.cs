/*
 * Runs the same Lua fixture twice, once in an external lua5.4 process with the reference module
 * and once in a LuaEnv, and compares the two texts line by line. The fixture returns its whole
 * output as one string.
 */
using System.Diagnostics;

namespace Quarn.Lua.Tests.Modules.Cjson;

/// <summary>Compares our cjson with the reference C module (Debian's lua5.4 and lua-cjson).</summary>
public class CjsonReferenceTests
{
    private static readonly string s_fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "cjson_compare.lua");

    [Fact]
    public void Outputs_WhereBothLinesAgree_MatchReferenceModule()
    {
        var reference = RunReference();
        using var env = new LuaEnv(TestTypes.Catalogue);
        var ours = (string)env.DoString(File.ReadAllBytes(s_fixture), "@cjson_compare.lua")[0]!;
        var expected = reference.Split('\n');
        var actual = ours.Split('\n');
        // Stops at the end of the shorter text, so a differing line is reported with its number
        // and both contents before the line counts are compared.
        for (var i = 0; i < Math.Min(expected.Length, actual.Length); i++)
            Assert.True(expected[i] == actual[i], $"line {i + 1}: reference '{expected[i]}' ours '{actual[i]}'");
        Assert.Equal(expected.Length, actual.Length);
    }

    private static string RunReference()
    {
        var psi = new ProcessStartInfo("lua5.4")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-e");
        // The long bracket [==[ ]==] takes the path literally, backslashes and quotes included.
        // io.write adds no newline, which would otherwise count as an extra line.
        psi.ArgumentList.Add("io.write(dofile([==[" + s_fixture + "]==]))");
        Process process;
        try
        {
            process = Process.Start(psi)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws Win32Exception when the program can't be started, typically
            // because it is not installed.
            throw new InvalidOperationException("The reference needs the apt packages lua5.4 and lua-cjson.", e);
        }
        using (process)
        {
            var output = process.StandardOutput.ReadToEnd();
            var error = process.StandardError.ReadToEnd();
            // ExitCode may be read only once the process has ended.
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, "lua5.4 failed (are lua5.4 and lua-cjson installed?): " + error);
            return output;
        }
    }
}
