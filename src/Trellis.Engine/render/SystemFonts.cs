namespace Trellis.Engine;

/// <summary>Finds a CJK font installed on this machine, used for characters the shipped subset lacks.</summary>
public static class SystemFonts
{
    // File names of common CJK fonts, best first; the face index picks the simplified Chinese face of collections.
    private static readonly (string File, int Face)[] Known =
    [
        ("NotoSansCJK-Regular.ttc", 2), ("NotoSansCJKsc-Regular.otf", 0), ("NotoSansSC-Regular.otf", 0),
        ("SourceHanSansSC-Regular.otf", 0), ("SourceHanSans-Regular.ttc", 2), ("wqy-microhei.ttc", 0), ("wqy-zenhei.ttc", 0),
        ("DroidSansFallbackFull.ttf", 0), ("DroidSansFallback.ttf", 0), ("msyh.ttc", 0), ("simhei.ttf", 0),
        ("simsun.ttc", 0), ("PingFang.ttc", 0), ("Hiragino Sans GB.ttc", 0),
    ];

    /// <summary>Folders searched; tests may replace them.</summary>
    public static List<string> SearchFolders { get; } =
    [
        "/usr/share/fonts", "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
        @"C:\Windows\Fonts", "/System/Library/Fonts", "/Library/Fonts",
    ];

    /// <summary>The best installed CJK font file and its face index, or null when there is none.</summary>
    public static (string Path, int Face)? FindCjk()
    {
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var folder in SearchFolders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*.*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 }))
                    found.TryAdd(Path.GetFileName(file), file);
            }
            catch (IOException) { }
        }
        foreach (var (name, face) in Known)
            if (found.TryGetValue(name, out var path)) return (path, face);
        return null;
    }
}
