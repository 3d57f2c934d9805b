namespace Trellis.Engine;

/// <summary>Where a path really leads: every existing part that is a symbolic link is followed, so a destination
/// reached through a link can be compared with the sources a command must not overwrite.</summary>
public static class RealPath
{
    /// <summary>The full path with its existing links resolved; the parts that do not exist yet are kept as given.</summary>
    public static string Of(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "";
        var current = root;
        // Links may point at links; a loop would otherwise never end.
        var hops = 0;
        foreach (var part in full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (info.LinkTarget != null && hops++ < 64)
                next = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? next;
            current = next;
        }
        return Path.TrimEndingDirectorySeparator(current);
    }

    /// <summary>Whether <paramref name="path"/> is <paramref name="folder"/> or lies below it, links resolved.</summary>
    public static bool IsInside(string path, string folder)
    {
        var p = Of(path) + Path.DirectorySeparatorChar;
        var f = Of(folder) + Path.DirectorySeparatorChar;
        return p.StartsWith(f, StringComparison.Ordinal);
    }
}
