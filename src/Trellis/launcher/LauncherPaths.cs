/// <summary>Checks of names that come from outside (the online record, manifests) before they become file names.</summary>
public static class LauncherPaths
{
    /// <summary>True for a plain file name: not empty, no folder separator, not "." or "..", no rooted or drive form,
    /// no control character.</summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or "..") return false;
        foreach (var ch in name)
            if (ch is '/' or '\\' or ':' || char.IsControl(ch)) return false;
        return true;
    }

    /// <summary>True when <paramref name="path"/> lies inside <paramref name="folder"/> (or is the folder).</summary>
    public static bool IsInside(string folder, string path)
    {
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(path);
        return full.StartsWith(root, StringComparison.Ordinal) || full + Path.DirectorySeparatorChar == root;
    }
}
