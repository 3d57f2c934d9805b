using System.Globalization;
using Trellis.Engine;

/// <summary>The free-space check before an update is offered: a download that cannot finish is never started.</summary>
public static class DiskSpace
{
    /// <summary>Free bytes of the file system holding <paramref name="folder"/> (tests replace it).</summary>
    public static Func<string, long> freeBytes = static folder => new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace;

    /// <summary>True when the check is off or the bytes <paramref name="needed"/> counts fit into the persistent
    /// folder; otherwise shows the dialog whose confirm runs <paramref name="retry"/> and returns false.</summary>
    public static bool Enough(Func<long> needed, LauncherUI? ui, Action retry)
    {
        if (!LauncherTool.trellis.DiskCheck) return true;
        long free, need;
        try { (free, need) = (freeBytes(App.PersistentFolder), needed()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A file system that cannot say how much is free is not a reason to block the update.
            Log.Warning("free space unknown for " + App.PersistentFolder + ": " + e.Message);
            return true;
        }
        if (free >= need) return true;
        var message = string.Format(CultureInfo.InvariantCulture, SafetyMessages.DiskShort, LauncherTool.number_format(need), LauncherTool.number_format(free));
        Log.Warning(message);
        UpdateReport.Failure("disk_space");
        ui?.showDialog("", message, () =>
        {
            UpdateReport.Retry();
            retry();
        }, null, Launcher.delaySecond);
        return false;
    }

    /// <summary>What fetching <paramref name="records"/> takes: what is left to download of each (a partial
    /// ".temp" already holds its start), plus, for every archive, its size again for the unpacked files.</summary>
    public static long Needed(IEnumerable<LauncherDownLoad.dowmParam> records, Func<LauncherDownLoad.dowmParam, bool> isArchive)
    {
        long total = 0;
        foreach (var r in records)
        {
            var temp = new FileInfo(r.dir + "/" + r.name + ".temp");
            total += Math.Max(0, r.size - (temp.Exists ? temp.Length : 0));
            if (isArchive(r)) total += r.size;
        }
        return total;
    }
}
