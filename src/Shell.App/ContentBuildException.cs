namespace Shell.App;

/// <summary>The sample content of a plain run does not build; the message says why.</summary>
internal sealed class ContentBuildException : Exception
{
    public ContentBuildException()
    {
    }

    public ContentBuildException(string message)
        : base(message)
    {
    }

    public ContentBuildException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
