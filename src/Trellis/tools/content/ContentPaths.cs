using Trellis.Engine;

namespace Trellis.Tools;

/// <summary>Checks of names that become parts of file paths: bundle keys, archive names, versions.</summary>
public static class ContentPaths
{
    /// <summary>A relative path with "/" separators that stays inside its folder (bundle keys may nest).</summary>
    public static string CheckRelative(string value, string what)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length == 0) throw new ArgumentException($"{what} is empty");
        if (!SafePath.IsRelativeInside(value)) throw new ArgumentException($"{what} '{value}' is not a relative path with '/' separators inside its folder");
        return value;
    }

    /// <summary>A single path component (a version or an archive name): no separators, not "." or "..".</summary>
    public static string CheckName(string value, string what)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!SafePath.IsPlainName(value))
            throw new ArgumentException($"{what} '{value}' is not a plain name (it would leave its folder)");
        return value;
    }

    /// <summary>Joins <paramref name="relative"/> (checked) below <paramref name="root"/>.</summary>
    public static string Join(string root, string relative, string what)
    {
        CheckRelative(relative, what);
        return Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar));
    }
}
