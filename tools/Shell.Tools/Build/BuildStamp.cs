using System.Globalization;
using System.Text;

namespace Shell.Tools.Build;

/// <summary>
/// Every file of a finished build's content and output folders by path, size and time, with the
/// options and the builder's identity, so a shell starting on an unchanged checkout can skip the
/// build. A full build that changes nothing still costs a start-up some 100 ms (JSON, SHA-256,
/// the thread pool), a stat of each file a few.
/// </summary>
/// <remarks>
/// Any difference (a file edited, touched, added or removed on either side, other options, a
/// rebuilt builder) means "build": a stale stamp can only cost a build, never skip one that was
/// needed. The stamp is written under the build lock, so no build is writing while it is taken.
/// </remarks>
public static class BuildStamp
{
    public const string FileName = ".build/stamp";
    private const string Header = "content build stamp 1";
    private const string WarningPrefix = "warning ";
    private const string UnchangedPrefix = "unchanged ";

    /// <summary>What the build that wrote a still valid stamp reported: its warnings, and how many files it wrote or kept (all of which a build now would keep).</summary>
    public sealed record Earlier(IReadOnlyList<string> Warnings, int Files);

    /// <summary>The last build's report when nothing changed since it, else null (build).</summary>
    public static Earlier? Check(BuildOptions options)
    {
        string text;
        try
        {
            text = File.ReadAllText(Path.Combine(options.OutDir, FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var state = Describe(options, ContentState(options));
        if (state is null || !text.StartsWith(state, StringComparison.Ordinal))
            return null;
        var warnings = new List<string>();
        var bundles = -1;
        foreach (var line in text[state.Length..].Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.StartsWith(WarningPrefix, StringComparison.Ordinal))
                warnings.Add(Unescape(line[WarningPrefix.Length..]));
            else if (line.StartsWith(UnchangedPrefix, StringComparison.Ordinal))
                bundles = int.Parse(line[UnchangedPrefix.Length..], CultureInfo.InvariantCulture);
            else
                return null;
        }
        return bundles < 0 ? null : new Earlier(warnings, bundles);
    }

    /// <summary>The options and the content folder as they are now: taken before a build, so that an
    /// edit made while it runs is not recorded as built. Null when the folder cannot be read.</summary>
    public static string? ContentState(BuildOptions options)
    {
        var text = new StringBuilder(Header).Append('\n');
        text.Append("builder ").Append(typeof(ContentBuilder).Assembly.ManifestModule.ModuleVersionId.ToString("N")).Append('\n');
        text.Append("options ").Append(Escape(Path.GetFullPath(options.ContentDir))).Append('|').Append(Escape(Path.GetFullPath(options.OutDir)))
            .Append('|').Append(Escape(options.AppVersion ?? "\0")).Append('|').Append(Escape(options.ResVersion ?? "\0"))
            .Append('|').Append(Escape(options.ServerResVersion ?? "\0"))
            .Append('|').Append(Escape(options.Channel ?? "\0")).Append('|').Append(options.Scramble ? '1' : '0')
            .Append('|').Append(Escape(options.SignKey is null ? "\0" : Path.GetFullPath(options.SignKey)))
            .Append('|').Append(Escape(options.BaseUrl?.ToString() ?? "\0"))
            .Append('|').Append(options.LegacySignatures ? '1' : '0')
            .Append('|').Append(Escape(options.PackageFile is null ? "\0" : Path.GetFullPath(options.PackageFile))).Append('\n');
        // A key replaced under the same name signs differently.
        if (options.SignKey is not null)
        {
            var key = new FileInfo(options.SignKey);
            if (!key.Exists)
                return null;
            text.Append(string.Create(CultureInfo.InvariantCulture, $"signkey {key.Length}|{key.LastWriteTimeUtc.Ticks}\n"));
        }
        // A package rebuilt under the same name has another digest.
        if (options.PackageFile is not null)
        {
            var package = new FileInfo(options.PackageFile);
            if (!package.Exists)
                return null;
            text.Append(string.Create(CultureInfo.InvariantCulture, $"package {package.Length}|{package.LastWriteTimeUtc.Ticks}\n"));
        }
        var keys = options.Settings.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        foreach (var key in keys)
            text.Append("setting ").Append(Escape(key)).Append('=').Append(Escape(options.Settings[key])).Append('\n');
        return Files(text, "in ", options.ContentDir) ? text.ToString() : null;
    }

    /// <summary>Records the folders as <paramref name="result"/> left them; a stamp that cannot be written only costs the next start a build.</summary>
    /// <param name="contentBefore">The <see cref="ContentState"/> taken before the build; now when null.</param>
    public static void Record(BuildOptions options, BuildResult result, string? contentBefore = null)
    {
        try
        {
            using var buildLock = BuildLock.Acquire(options.OutDir, TimeSpan.FromMinutes(2));
            var state = Describe(options, contentBefore ?? ContentState(options));
            if (state is null)
                return;
            var text = new StringBuilder(state);
            foreach (var warning in result.Warnings)
                text.Append(WarningPrefix).Append(Escape(warning)).Append('\n');
            text.Append(UnchangedPrefix).Append((result.Written.Count + result.Unchanged.Count).ToString(CultureInfo.InvariantCulture)).Append('\n');
            var path = Path.Combine(options.OutDir, FileName);
            File.WriteAllText(path + ".tmp", text.ToString());
            File.Move(path + ".tmp", path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BuildException)
        {
            // Next start builds.
        }
    }

    private static string? Describe(BuildOptions options, string? content)
    {
        if (content is null)
            return null;
        var text = new StringBuilder(content);
        // The build's own bookkeeping (state, lock, this stamp) lives in ".build", hidden like every name the build skips.
        return Files(text, "out ", options.OutDir) ? text.ToString() : null;
    }

    // The files the build counts, found as the build finds them: a link loop or a link out of the
    // folder is no state, and the build that follows reports it.
    private static bool Files(StringBuilder text, string prefix, string dir)
    {
        var root = Path.GetFullPath(dir);
        if (!Directory.Exists(root))
            return false;
        // Lines of strings, not tuples: generic code over value types would be compiled at start-up.
        var lines = new List<string>();
        try
        {
            foreach (var file in ContentFiles.List(root, ContentFiles.RealPath(root)))
            {
                var info = new FileInfo(file.FullPath);
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"{prefix}{Escape(file.RelativePath)}|{info.Length}|{info.LastWriteTimeUtc.Ticks}\n"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BuildException)
        {
            return false;
        }
        lines.Sort(StringComparer.Ordinal);
        foreach (var line in lines)
            text.Append(line);
        return true;
    }

    // One record a line: line breaks, bars and backslashes in names and texts are escaped.
    private static string Escape(string s) => s.Replace("\\", "\\\\", StringComparison.Ordinal)
        .Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal).Replace("|", "\\p", StringComparison.Ordinal);

    private static string Unescape(string s)
    {
        var result = new StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\' || i + 1 == s.Length)
            {
                result.Append(s[i]);
                continue;
            }
            result.Append(s[++i] switch
            {
                'n' => '\n',
                'r' => '\r',
                'p' => '|',
                var c => c,
            });
        }
        return result.ToString();
    }
}
