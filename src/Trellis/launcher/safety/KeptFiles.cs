/// <summary>File copies of the kept version: each copy goes through a temporary file and a rename, so a kill leaves
/// either the old file or the whole new one.</summary>
public static class KeptFiles
{
    public static void CopyFile(string source, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var temp = target + ".keep";
        File.Copy(source, temp, overwrite: true);
        File.Move(temp, target, overwrite: true);
    }

    /// <summary>Copies every file of <paramref name="source"/> (which may be missing) into <paramref name="target"/>.</summary>
    public static void CopyTree(string source, string target)
    {
        Directory.CreateDirectory(target);
        if (!Directory.Exists(source)) return;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            CopyFile(file, Path.Combine(target, Path.GetRelativePath(source, file)));
    }

    /// <summary>Makes <paramref name="target"/> hold exactly the files of <paramref name="source"/>.</summary>
    public static void MirrorTree(string source, string target)
    {
        CopyTree(source, target);
        foreach (var file in Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories).ToList())
        {
            if (!File.Exists(Path.Combine(source, Path.GetRelativePath(target, file)))) File.Delete(file);
        }
    }
}
