using Quarn;
using Quarn.Lua;

namespace Shell.Dev.Watch;

/// <summary>Compiles Lua files without running them, in a VM of its own, so a syntax error is caught before the game's VM sees it.</summary>
internal static class ScriptCheck
{
    public const string Suffix = ".lua.bytes";

    /// <summary>A script that does not compile: where (package path and line) and why, as Lua says it.</summary>
    public sealed record Error(string File, string Message);

    /// <summary>Whether a content-relative path is a script.</summary>
    public static bool IsScript(string relative) => relative.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>Compiles every script among <paramref name="relativePaths"/> that still exists under <paramref name="contentDir"/>.</summary>
    public static IReadOnlyList<Error> Check(string contentDir, IEnumerable<string> relativePaths)
    {
        var errors = new List<Error>();
        LuaEnv? lua = null;
        try
        {
            foreach (var relative in relativePaths.Where(IsScript).Order(StringComparer.Ordinal))
            {
                byte[] bytes;
                try
                {
                    bytes = File.ReadAllBytes(Path.Combine(contentDir, relative));
                }
                catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
                {
                    continue; // deleted (or renamed away): nothing to compile
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    errors.Add(new Error(relative, $"{PackagePath(relative)}: cannot read: {e.Message}"));
                    continue;
                }
                // Nothing runs in this VM, so it needs no types and no libraries beyond the compiler.
                lua ??= new LuaEnv(new TypeCatalogue());
                try
                {
                    using var chunk = lua.Load(bytes, "=" + PackagePath(relative));
                }
                catch (LuaException e)
                {
                    errors.Add(new Error(relative, e.Message));
                }
            }
        }
        finally
        {
            lua?.Dispose();
        }
        return errors;
    }

    /// <summary>The path as the game names its assets: below AssetsPackage/ for bundled files, else as in the content folder.</summary>
    public static string PackagePath(string relative)
    {
        const string Assets = "AssetsPackage/";
        return relative.StartsWith(Assets, StringComparison.Ordinal) ? relative[Assets.Length..] : relative;
    }
}
