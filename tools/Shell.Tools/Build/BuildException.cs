namespace Shell.Tools.Build;

/// <summary>A build that cannot go on; the message is shown to the user as it stands.</summary>
public sealed class BuildException : Exception
{
    public BuildException()
    {
    }

    public BuildException(string message)
        : base(message)
    {
    }

    public BuildException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
