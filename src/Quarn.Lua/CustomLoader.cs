namespace Quarn.Lua;

/// <summary>
/// A module loader: gets the module name ("a.b.c") and may rewrite it to the chunk name used in
/// error messages; returns the chunk's bytes, or null to let the next searcher try.
/// </summary>
public delegate byte[]? CustomLoader(ref string filepath);
