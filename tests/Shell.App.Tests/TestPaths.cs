/*
 * Locates the checkout, builds the sample package when a test first asks for it, and gives tests
 * temporary folders that are deleted on disposal.
 */
using Shell.Tools.Build;

namespace Shell.App.Tests;

internal static class TestPaths
{
    /// <summary>
    /// Lazy lets one thread build while others wait; if the build throws, later callers get the
    /// same exception without a new attempt.
    /// </summary>
    private static readonly Lazy<string> s_package = new(BuildSamplePackage);

    public static string RepoRoot { get; } = FindRoot();

    /// <summary>The sample content built once per test run into a folder of its own.</summary>
    public static string PackageDir => s_package.Value;

    private static string BuildSamplePackage()
    {
        // The process id keeps test runs that overlap out of each other's output.
        var output = Path.Combine(Path.GetTempPath(), "shell-app-tests-" + Environment.ProcessId);
        new ContentBuilder(new BuildOptions(Path.Combine(RepoRoot, "content"), output)).Build();
        return Path.Combine(output, "package");
    }

    private static string FindRoot()
    {
        // Climbs from the test binaries' folder to the nearest parent that holds Shell.slnx.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Shell.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("Checkout root (Shell.slnx) not found above " + AppContext.BaseDirectory);
    }
}

internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shell-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind and does not fail
        // the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
