namespace Shell.Tools.Build;

/// <summary>Progress of a build, for the terminal's progress bar. Calls may come from several threads.</summary>
public interface IBuildProgress
{
    void Begin(string stage, int total);
    void Advance(string item);
}
