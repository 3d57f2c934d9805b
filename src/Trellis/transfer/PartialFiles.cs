namespace Fwk.Util;

/// <summary>The partial files (".temp") in the folders of a queue, listed once per folder when it is first asked
/// about: looking each file's own partial file up would wait on the files being created and renamed beside it
/// while the other transfers of the queue place theirs. A file listed here is still checked on disk.</summary>
internal sealed class PartialFiles
{
    // Ignoring case can only make a name look present, which the check on disk then settles.
    private readonly Dictionary<string, HashSet<string>?> _byFolder = new(StringComparer.Ordinal);

    /// <summary>False when <paramref name="tempPath"/> was not in its folder as the queue started fetching there.</summary>
    public bool MayExist(string tempPath)
    {
        var folder = Path.GetDirectoryName(tempPath) ?? "";
        HashSet<string>? names;
        lock (_byFolder)
        {
            if (!_byFolder.TryGetValue(folder, out names)) _byFolder[folder] = names = List(folder);
        }
        return names == null || names.Contains(Path.GetFileName(tempPath));
    }

    // Null when the folder cannot be listed: every file in it is then looked up on its own.
    private static HashSet<string>? List(string folder)
    {
        try
        {
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var path in Directory.EnumerateFiles(folder, "*.temp")) names.Add(Path.GetFileName(path));
            return names;
        }
        catch (DirectoryNotFoundException) { return []; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }
}
