using Quarn.Logging;

namespace Quarn.UI.Typography;

public sealed partial class Font
{
    /// <summary>File names of the default chain: Latin first, then CJK.</summary>
    public static readonly string[] DefaultChainFiles = ["DejaVuSans.ttf", "DroidSansFallbackFull.ttf"];

    private static Font? s_default;
    private static bool s_defaultSearched;

    /// <summary>
    /// Folder holding the default chain's files. When unset, "Fonts" beside the program and
    /// "content/AssetsPackage/Fonts" in the folders above it are searched.
    /// </summary>
    public static string? DefaultFolder { get; set; }

    /// <summary>The font texts use when they name none; null when no font file could be found.</summary>
    public static Font? Default
    {
        get
        {
            lock (DefaultChainFiles)
            {
                if (s_default == null && !s_defaultSearched)
                {
                    s_defaultSearched = true;
                    s_default = LoadChain(FindDefaultFolder());
                    if (s_default == null)
                        Log.Warning($"No default font: texts without a font draw nothing. Put {DefaultChainFiles[0]} (and {DefaultChainFiles[1]}) in Font.DefaultFolder or in content/AssetsPackage/Fonts.");
                }
                return s_default;
            }
        }
        set => s_default = value;
    }

    /// <summary>Loads the default chain's files found in a folder, linked in order.</summary>
    public static Font? LoadChain(string? folder)
    {
        if (folder == null)
            return null;
        Font? first = null, last = null;
        foreach (string file in DefaultChainFiles)
        {
            string path = Path.Combine(folder, file);
            if (!File.Exists(path))
                continue;
            var font = FromFile(path);
            if (last == null)
                first = font;
            else
                last.Fallback = font;
            last = font;
        }
        return first;
    }

    private static string? FindDefaultFolder()
    {
        if (DefaultFolder != null)
            return DefaultFolder;
        string beside = Path.Combine(AppContext.BaseDirectory, "Fonts");
        if (File.Exists(Path.Combine(beside, DefaultChainFiles[0])))
            return beside;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "AssetsPackage", "Fonts");
            if (File.Exists(Path.Combine(candidate, DefaultChainFiles[0])))
                return candidate;
        }
        return null;
    }
}
