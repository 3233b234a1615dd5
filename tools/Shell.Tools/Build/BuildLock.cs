namespace Shell.Tools.Build;

/// <summary>
/// Keeps two builds (two shells started at once, parallel test runs) out of the same output
/// folder: the second waits for the first instead of both writing the same files.
/// </summary>
internal sealed class BuildLock : IDisposable
{
    private readonly FileStream _stream;

    private BuildLock(FileStream stream)
    {
        _stream = stream;
    }

    /// <exception cref="BuildException">Another build held the folder for longer than <paramref name="wait"/>.</exception>
    public static BuildLock Acquire(string outDir, TimeSpan wait)
    {
        var path = Path.Combine(outDir, ".build", "lock");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            try
            {
                return new BuildLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }
            catch (IOException e)
            {
                throw new BuildException($"another build into '{outDir}' has been running for over {wait.TotalSeconds:F0} s", e);
            }
        }
    }

    public void Dispose() => _stream.Dispose();
}
