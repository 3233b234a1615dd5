namespace Quarn.Lua;

/// <summary>
/// A Lua error that reached native code. <see cref="Exception.Message"/> is the error text;
/// <see cref="LuaTraceback"/> is the Lua stack at the point of the error.
/// </summary>
public sealed class LuaException : Exception
{
    public LuaException()
    {
    }

    public LuaException(string message)
        : base(message)
    {
    }

    public LuaException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public LuaException(string message, string? traceback)
        : base(message)
    {
        LuaTraceback = traceback;
    }

    /// <summary>The Lua traceback ("stack traceback:\n\t..."), when one was captured.</summary>
    public string? LuaTraceback { get; }

    /// <summary>The Lua traceback followed by the managed stack.</summary>
    public override string? StackTrace =>
        LuaTraceback is null ? base.StackTrace : LuaTraceback + (base.StackTrace is { } s ? "\n" + s : "");

    /// <summary>Splits the output of <c>debug.traceback(msg)</c> into message and traceback.</summary>
    internal static LuaException FromTraceback(string text)
    {
        const string Marker = "\nstack traceback:";
        var at = text.IndexOf(Marker, StringComparison.Ordinal);
        return at < 0 ? new LuaException(text, (string?)null) : new LuaException(text[..at], text[(at + 1)..]);
    }
}
