/*
 * Deletes, empties, creates and lists folders, and converts path texts. SafeDeleteDir and
 * SafeClearDir wrap the recursive DeleteDirectory, log an exception and return false; the other
 * methods let exceptions reach the caller. CheckFileAndCreateDirWhenNeeded prepares the parent
 * folder for SafeWrite and SafeCopyFile.
 */
using System.Globalization;
using Quarn.AppServices;

public static partial class GameUtility
{
    /// <summary>
    /// True also covers an empty path or a missing folder. After false, part of the tree may
    /// already be deleted.
    /// </summary>
    public static bool SafeDeleteDir(string? folderPath)
    {
        try
        {
            if (!string.IsNullOrEmpty(folderPath) && Directory.Exists(folderPath))
                DeleteDirectory(folderPath);
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeDeleteDir failed! path = {0} with err: {1}", folderPath, e.Message);
            return false;
        }
    }

    /// <summary>
    /// An empty path returns true and creates nothing; a missing folder is created.
    /// </summary>
    public static bool SafeClearDir(string? folderPath)
    {
        try
        {
            if (!string.IsNullOrEmpty(folderPath))
            {
                if (Directory.Exists(folderPath))
                    DeleteDirectory(folderPath);
                Directory.CreateDirectory(folderPath);
            }
            return true;
        }
        catch (Exception e)
        {
            Logger.LogError("SafeClearDir failed! path = {0} with err = {1}", folderPath, e.Message);
            return false;
        }
    }

    /// <summary>Deletes the folder with everything below it, read-only files included.</summary>
    /// <exception cref="IOException">A file or folder could not be deleted.</exception>
    public static void DeleteDirectory(string dirPath)
    {
        foreach (var file in Directory.GetFiles(dirPath))
        {
            // On Windows a read-only file cannot be deleted until the flag is cleared.
            File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
        }
        foreach (var dir in Directory.GetDirectories(dirPath))
        {
            // A link to a folder is removed as a link; its target is not ours to empty.
            if (new DirectoryInfo(dir).LinkTarget != null)
                Directory.Delete(dir);
            else
                DeleteDirectory(dir);
        }
        // Not recursive, so it succeeds only once the loops above have emptied the folder.
        Directory.Delete(dirPath, false);
    }

    public static void CheckFileAndCreateDirWhenNeeded(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
            return;
        // The full path gives a bare name such as "a.txt" a parent, the current directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            Directory.CreateDirectory(dir);
    }

    public static void CheckDirAndCreateWhenNeeded(string? folderPath)
    {
        if (!string.IsNullOrEmpty(folderPath) && !Directory.Exists(folderPath))
            Directory.CreateDirectory(folderPath);
    }

    /// <summary>
    /// Null for an empty path; a missing folder throws instead.
    /// </summary>
    public static string[]? GetAllFilesInFolder(string? path) =>
        string.IsNullOrEmpty(path) ? null : Directory.GetFiles(path, "*", SearchOption.AllDirectories);

    public static string[]? GetSpecifyFilesInFolder(string? path, string[]? extensions = null, bool exclude = false)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var files = Directory.GetFiles(path, "*", SearchOption.AllDirectories);
        if (extensions == null)
            return files;
        // List extensions in lower case with the dot: given ".lua", "A.LUA" is kept when exclude
        // is false (true != false) and dropped when it is true (true != true).
        return files.Where(f => extensions.Contains(GetFileExtension(f)) != exclude).ToArray();
    }

    public static string[]? GetSpecifyFilesInFolder(string? path, string pattern) =>
        string.IsNullOrEmpty(path) ? null : Directory.GetFiles(path, pattern, SearchOption.AllDirectories);

    public static string[] GetAllDirsInFolder(string path) =>
        Directory.GetDirectories(path, "*", SearchOption.AllDirectories);

    public static string GetFileExtension(string path) => Path.GetExtension(path).ToLower(CultureInfo.CurrentCulture);

    public static string FormatToQuarnPath(string path) => path.Replace('\\', '/');

    public static string FormatToSysFilePath(string path) => path.Replace('/', '\\');

    /// <summary>"Assets" followed by the rest of the path when it lies in the application's data folder; null otherwise.</summary>
    public static string? FullPathToAssetPath(string full_path)
    {
        var full = FormatToQuarnPath(full_path);
        var data = FormatToQuarnPath(Application.DataPath).TrimEnd('/');
        // The character after the prefix must be a slash: with data folder "C:/g/data",
        // "C:/g/data/ui/a.png" becomes "Assets/ui/a.png", while "C:/g/data2/a.png" gives null. The
        // comparison is case-sensitive.
        var inside = full.StartsWith(data, StringComparison.Ordinal) && (full.Length == data.Length || full[data.Length] == '/');
        return inside ? "Assets" + full[data.Length..] : null;
    }
}
