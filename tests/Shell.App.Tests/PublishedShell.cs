namespace Shell.App.Tests;

/// <summary>The shell published as it ships (<c>dotnet publish src/Shell.App -c Release</c>), once per test run.</summary>
public sealed class PublishedShell : IDisposable
{
    private readonly TempFolder _output = new();

    public PublishedShell()
    {
        // Its own intermediate folders: a publish restores Shell.App without the development
        // environment, which must not disturb the checkout's obj/ that the other tests were built from.
        // Kept between runs so that a publish is incremental.
        var artifacts = Path.Combine(TestPaths.RepoRoot, "tests", "Shell.App.Tests", "obj", "publish-check");
        var (code, stdout, stderr) = Dotnet.Run(TestPaths.RepoRoot, TimeSpan.FromMinutes(5),
            "publish", "src/Shell.App", "-c", "Release", "-o", _output.Path, "--artifacts-path", artifacts,
            "--disable-build-servers", "-nologo");
        if (code != 0)
        {
            throw new InvalidOperationException($"dotnet publish failed (exit {code}):\n{stdout}\n{stderr}");
        }
        Files = Directory.GetFiles(Folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Folder, f))
            .ToList();
    }

    public string Folder => _output.Path;

    /// <summary>Every file the publish wrote, relative to <see cref="Folder"/>, listed before any test touched it.</summary>
    public IReadOnlyList<string> Files { get; }

    public void Dispose() => _output.Dispose();
}
