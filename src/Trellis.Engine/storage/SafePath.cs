namespace Trellis.Engine;

/// <summary>Checks for names from outside (servers, manifests, scripts) before they become parts of file paths.</summary>
public static class SafePath
{
    /// <summary>A relative path with "/" separators whose every segment is a real name, so it stays below the folder
    /// it is joined to: not empty, not rooted, no backslash, no NUL, no "", "." or ".." segment.</summary>
    public static bool IsRelativeInside(string? path) =>
        !string.IsNullOrEmpty(path) && !path.Contains('\\') && !path.Contains('\0') && !path.StartsWith('/') && !Path.IsPathRooted(path)
        && path.Split('/').All(part => part is not ("" or "." or ".."));

    /// <summary>A single file name: not empty, not "." or "..", no separator, drive colon or control character.</summary>
    public static bool IsPlainName(string? name)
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
