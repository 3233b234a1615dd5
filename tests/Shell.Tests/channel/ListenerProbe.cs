using Quarn;

namespace Shell.Tests.Channel;

/// <summary>Stands where the shell's SDK listener would and records the result messages it gets.</summary>
internal sealed class ListenerProbe : Behaviour
{
    public List<(string Method, string Text)> Messages { get; } = [];

    public void DownloadGameCallback(string text) => Messages.Add((nameof(DownloadGameCallback), text));

    public void DownloadGameProgressValueChangeCallback(string text) => Messages.Add((nameof(DownloadGameProgressValueChangeCallback), text));

    public void InstallApkCallback(string text) => Messages.Add((nameof(InstallApkCallback), text));

    public IEnumerable<string> Of(string method) => Messages.Where(m => m.Method == method).Select(m => m.Text);
}
