using Quarn.Networking;

namespace Quarn.Tests.Networking;

/// <summary>A file handler that records its hooks and, with a key, scrambles each byte as it arrives.</summary>
internal sealed class RecordingFileHandler(string path, bool resume, byte key = 0) : DownloadHandlerFile(path, resume)
{
    public List<long> Starts { get; } = [];
    public List<bool> Completions { get; } = [];
    public long Hooked { get; private set; }
    public bool FileOpenAtCompletion { get; private set; }

    protected override void OnStart(long offset) => Starts.Add(offset);

    protected override void OnReceive(Span<byte> chunk)
    {
        Hooked += chunk.Length;
        foreach (ref var b in chunk)
            b ^= key;
    }

    protected override void OnComplete(bool succeeded)
    {
        FileOpenAtCompletion = Transfers.IsOpenHere(Path) == true;
        Completions.Add(succeeded);
    }
}
