/*
 * Walks up from the test binaries' folder, once per process, to the nearest content folder and
 * keeps its path for the tests.
 */
namespace Shell.Tests;

/// <summary>The repository's sample content, found above the test binaries.</summary>
internal static class TestContent
{
    public static string Folder { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content");
            // Both subfolders are required, so an unrelated folder named content does not end the
            // search.
            if (Directory.Exists(Path.Combine(content, "Package")) && Directory.Exists(Path.Combine(content, "AssetsPackage")))
                return content;
        }
        throw new DirectoryNotFoundException("content/ above " + AppContext.BaseDirectory);
    }
}
