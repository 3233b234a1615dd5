namespace Shell.Tools.LuaRunner;

/// <summary>
/// The module loader of a sandboxed run, in place of the shell's asset cache: module "a.b" is
/// the first file of the package path ("?" standing for "a/b") that exists. A name is dotted
/// words only, so it cannot climb out of the path's folders.
/// </summary>
internal sealed class PackagePathLoader
{
    private const string DefaultPath = "./?.lua;./?/init.lua";

    private readonly string[] _templates;

    public PackagePathLoader(string? packagePath) =>
        _templates = (packagePath ?? ";;").Replace(";;", ";" + DefaultPath + ";", StringComparison.Ordinal)
            .Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public byte[]? Load(ref string filepath)
    {
        var parts = filepath.Split('.');
        if (parts.Any(p => p.Length == 0 || !p.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-')))
            return null;
        var relative = string.Join('/', parts);
        foreach (var template in _templates)
        {
            var file = template.Replace("?", relative, StringComparison.Ordinal);
            if (File.Exists(file))
            {
                filepath = file;
                return File.ReadAllBytes(file);
            }
        }
        return null;
    }
}
