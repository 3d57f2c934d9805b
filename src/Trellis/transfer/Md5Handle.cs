using Fwk.Util;
using KQFwk.Core;
using Trellis.Engine;

/// <summary>Compares the bundle manifest of the current version (<see cref="Launcher_param.res_list"/>) with what
/// the device holds and lists the bundles to download. A malformed manifest or an escaping key raises an
/// <see cref="InvalidDataException"/> naming what is wrong, before any callback.</summary>
public static class Md5Handle
{
    /// <summary>The arguments of the thread variant, carried to its thread.</summary>
    public struct checkMd5Param
    {
        public Action<List<LauncherDownLoad.dowmParam>>? cb;
        public Action<long, long>? pro_cb;
        public string dst_ab;
        public string dirPath;
        public SynchronizationContext? ctx;
    }

    /// <summary>Lists every manifest entry whose stored preference differs from its "md5", on the calling thread;
    /// the callbacks run before this returns.</summary>
    public static void CheckDiffFile(string dirPath, string dst_ab, Action<List<LauncherDownLoad.dowmParam>>? cb, Action<long, long>? pro_cb)
    {
        var entries = ResourceManifest.ParseBundleManifest(Launcher_param.res_list);
        var list = new List<LauncherDownLoad.dowmParam>();
        foreach (var e in entries)
        {
            if (SameDigest(Preferences.GetString(e.Key), e.Md5)) continue;
            if (PlacedUnrecorded(dst_ab + "/" + e.Key, e.Md5) is { } digest)
            {
                Preferences.SetString(e.Key, digest);
                Preferences.SaveSoon();
                continue;
            }
            list.Add(new LauncherDownLoad.dowmParam(dirPath + e.Key, e.Key, dst_ab, e.Size, Verification(dst_ab, e.Key, e.Md5)));
        }
        pro_cb?.Invoke(1, 1);
        cb?.Invoke(list);
    }

    // A bundle verified after the last save of the preferences may be in place with its record lost to a crash; it is
    // hashed again rather than downloaded again. Older files were saved with their record, so they are not read.
    private static string? PlacedUnrecorded(string path, string md5)
    {
        var saved = Preferences.FilePath is { } prefs && File.Exists(prefs) ? File.GetLastWriteTimeUtc(prefs) : DateTime.MinValue;
        var file = new FileInfo(path);
        if (!file.Exists || file.LastWriteTimeUtc < saved) return null;
        try { return FileDigest.Md5Hex(path) is var digest && SameDigest(digest, md5) ? digest : null; }
        catch (IOException) { return null; }
    }

    /// <summary>Records a downloaded bundle once its digest matches the manifest; a mismatch records nothing, so the
    /// next check lists it again.</summary>
    public static Action Verification(string dst_ab, string key, string md5) => () =>
    {
        var digest = Extension.EncodeMd5File(dst_ab + "/" + key, false);
        if (!SameDigest(digest, md5)) return;
        Preferences.SetString(key, digest);
        // Saved with the other records of this frame; a crash before that costs a re-check of the file, since
        // CheckDiffFile takes a file placed after the last save for current when its digest matches.
        Preferences.SaveSoon();
    };

    /// <summary>Why the file at <paramref name="path"/> is not the one a manifest lists (missing, another size,
    /// another digest), or null when it is. A null <paramref name="md5"/> or <paramref name="size"/> is not checked.</summary>
    public static string? Mismatch(string path, string? md5, long? size)
    {
        var file = new FileInfo(path);
        if (!file.Exists) return path + ": the downloaded file is missing";
        if (size is { } want && file.Length != want)
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, LauncherMessages.SizeMismatch, path, want, file.Length);
        if (md5 == null) return null;
        var digest = Extension.EncodeMd5File(path, false);
        return SameDigest(digest, md5)
            ? null
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, PatchMessages.DigestMismatch, path, md5, digest);
    }

    // Hex digits in either case name the same digest; a manifest written in upper case must not make every check
    // download the bundle again.
    private static bool SameDigest(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    /// <summary>The comparison against the files on disk, on a thread of its own; each callback is handed to the
    /// calling thread's context and the worker waits until it has run. Call it on the main thread.</summary>
    public static void StartCheckThread(string dirPath, string dst_ab, Action<List<LauncherDownLoad.dowmParam>>? cb, Action<long, long>? pro_cb)
    {
        // Parsed here rather than on the worker, so a malformed manifest reaches the caller as an error.
        var entries = ResourceManifest.ParseBundleManifest(Launcher_param.res_list);
        var param = new checkMd5Param
        {
            cb = cb,
            pro_cb = pro_cb,
            dst_ab = dst_ab,
            dirPath = dirPath,
            ctx = MainThreadContext.Find() ?? SynchronizationContext.Current
                ?? throw new InvalidOperationException("StartCheckThread needs the main thread's context"),
        };
        new Thread(() => Check(param, entries)) { IsBackground = true, Name = "md5-check" }.Start();
    }

    private static void Check(checkMd5Param p, List<ManifestEntry> entries)
    {
        long counter = 0;
        var list = new List<LauncherDownLoad.dowmParam>();
        try
        {
            foreach (var e in entries)
            {
                foreach (var m in e.Members) Log.Info(m.Key + "\\" + m.Value);
                var path = p.dst_ab + "/" + e.Key;
                Log.Info(path);
                var current = false;
                if (File.Exists(path))
                {
                    try
                    {
                        var digest = Extension.EncodeMd5File(path, false);
                        Log.Info(digest + ":" + e.Md5);
                        current = SameDigest(digest, e.Md5);
                    }
                    catch (IOException x) { Log.Warning(x.Message); }
                }
                if (!current) list.Add(new LauncherDownLoad.dowmParam(p.dirPath + e.Key, e.Key, p.dst_ab, e.Size));
                p.ctx!.Send(_ =>
                {
                    counter++;
                    p.pro_cb?.Invoke(counter, entries.Count);
                }, null);
            }
            if (p.cb != null) p.ctx!.Send(_ => p.cb(list), null);
        }
        catch (Exception x)
        {
            // A failing callback must not take the process down with this thread.
            Log.Exception(x);
        }
    }
}
