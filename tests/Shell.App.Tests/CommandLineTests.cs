namespace Shell.App.Tests;

public class CommandLineTests
{
    private static int Run(params string[] args) => ShellCommandLine.Build().Parse(args).Invoke();

    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--quit-after-frames", "many")]
    [InlineData("--quit-after-frames", "0")]
    [InlineData("--screenshot-frame", "-1", "--screenshot", "x.png")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--set", "novalue")]
    [InlineData("--set", "platform=Amiga")]
    public void Invoke_BadArguments_ExitsNonZero(params string[] args)
    {
        Assert.NotEqual(0, Run([.. args, "--package-dir", TestPaths.PackageDir]));
    }

    [Fact]
    public void Invoke_MissingPackageFolder_ExitsWithTwo()
    {
        var missing = Path.Combine(Path.GetTempPath(), "no-package-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(2, Run("--headless", "--package-dir", missing));
    }

    [Fact]
    public void Invoke_HeadlessRunWithQuitAfterFrames_LoadsFirstSceneAndExitsZero()
    {
        using var data = new TempFolder();
        var log = Path.Combine(data.Path, "run.log");
        var code = Run("run", "--headless", "--quit-after-frames", "5", "--package-dir", TestPaths.PackageDir,
            "--data-dir", data.Path, "--log-file", log);
        Assert.Equal(0, code);
        Assert.Contains("Scene loaded: Launch", File.ReadAllText(log), StringComparison.Ordinal);
    }
}
