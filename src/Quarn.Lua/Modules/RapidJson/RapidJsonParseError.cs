namespace Quarn.Lua.Modules.RapidJson;

/// <summary>A parse failure: the C++ parser's message and the 0-based byte offset.</summary>
internal sealed class RapidJsonParseError : Exception
{
    public RapidJsonParseError()
    {
    }

    public RapidJsonParseError(string message)
        : base(message)
    {
    }

    public RapidJsonParseError(string message, Exception inner)
        : base(message, inner)
    {
    }

    public RapidJsonParseError(string message, int offset)
        : base(message + " (" + offset + ")")
    {
    }
}
