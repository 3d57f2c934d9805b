using System.Text.Json;
using System.Text.Json.Nodes;
using Trellis.Engine;

/// <summary>The last good version, kept while a new one has not yet started: the scripts and the bundles a patch
/// replaces, with their preferences, in <see cref="FolderName"/> of the persistent folder. A new version whose start
/// fails the configured number of times in a row is replaced by the kept one and not applied again until the server
/// offers another; a start that succeeds frees the kept files.</summary>
public static class KeptVersion
{
    public const string FolderName = "trellis_keep";

    /// <summary>The preference naming the update that was rolled back (its versions joined by "|").</summary>
    public const string RefusedKey = "trellis_refused_update";

    // Written last when keeping and removed first when freeing: a folder without it is incomplete and not trusted.
    private const string ListFile = "kept.json";

    // The starts of the new version: attempts so far, the last failure, and whether a restore is under way.
    private const string StartFile = "start.json";

    private static string Folder => Path.Combine(App.PersistentFolder, FolderName);

    private static bool On => LauncherTool.trellis.RollbackAfter > 0;

    /// <summary>The online update this run would apply: its resource, configuration and script versions.</summary>
    public static string OnlineUpdate() => string.Join("|", new[] { "ver", "config_ver", "vaq_ver", "geme_ver" }.Select(Launcher_param.GetText));

    /// <summary>True when the online update is the one that was rolled back: the patch stage passes it by.</summary>
    public static bool Refused => On && Preferences.GetString(RefusedKey, "") is { Length: > 0 } refused && refused == OnlineUpdate();

    /// <summary>After the package configuration is read: a restore cut short is finished, and a new version that
    /// failed to start often enough is replaced by the kept one.</summary>
    public static void AfterConfig()
    {
        if (!Directory.Exists(Folder)) return;
        var list = ReadList();
        if (list == null)
        {
            // Kept only part way (the process ended before the list was written), or damaged: not a version.
            Log.Warning("kept files incomplete or damaged, removed: " + Folder);
            Free();
            return;
        }
        var start = ReadStart();
        var attempts = start?["attempts"]?.GetValue<int>() ?? 0;
        var restoring = start?["restoring"]?.GetValue<bool>() ?? false;
        if (!restoring && (!On || attempts < LauncherTool.trellis.RollbackAfter)) return;
        var reason = start?["failure"]?.GetValue<string>() is { } failure
            ? $"the start failed {attempts} time(s) in a row: {failure}"
            : $"the start was not confirmed {attempts} time(s) in a row";
        Restore(list, reason);
    }

    /// <summary>Before the first byte of a patch: keeps the scripts and the files the patch replaces unless the last
    /// good version is kept already (it then also keeps what it did not hold yet). A keep cut short by a full disk is
    /// removed at once, so it takes no room from the update.</summary>
    public static void Keep(IEnumerable<LauncherDownLoad.dowmParam> records)
    {
        if (!On) return;
        var list = ReadList();
        var fresh = list == null;
        try
        {
            if (list == null)
            {
                Free();
                // Before any update was entered the installed content is the package's.
                var ver = Preferences.GetString("local_ver", "") is { Length: > 0 } entered ? entered : LauncherTool.ab_pack_ver;
                list = new JsonObject { ["ver"] = ver, ["prefs"] = new JsonObject(), ["bundles"] = new JsonArray(), ["files"] = new JsonObject() };
                CopyTree(list, LauncherTool.dst_lua, "lua");
                foreach (var key in new[] { "local_ver", "fwk", "game" }) KeepPreference(list, key);
            }
            var bundles = list["bundles"]!.AsArray();
            foreach (var r in records)
            {
                if (r.dir == LauncherTool.dst_ab)
                {
                    KeepPreference(list, r.name);
                    if (bundles.Any(b => b!.GetValue<string>() == r.name)) continue;
                    var source = Path.Combine(LauncherTool.dst_ab, r.name);
                    if (File.Exists(source)) Copy(list, source, "ab/" + r.name);
                    bundles.Add(r.name);
                }
                else if (r.name.EndsWith(".zip", StringComparison.Ordinal))
                {
                    KeepPreference(list, r.name[..^4]);
                }
            }
            AtomicFile.WriteAllText(Path.Combine(Folder, ListFile), list.ToJsonString());
        }
        catch (Exception e) when (fresh && e is IOException or UnauthorizedAccessException)
        {
            Free();
            throw;
        }
    }

    /// <summary>The bytes keeping the last good version before <paramref name="records"/> takes: the script folder
    /// and the installed bundles the patch replaces, as far as they are not kept already.</summary>
    public static long SpaceNeeded(IEnumerable<LauncherDownLoad.dowmParam> records)
    {
        if (!On) return 0;
        var list = ReadList();
        long total = 0;
        if (list == null && Directory.Exists(LauncherTool.dst_lua))
            total += Directory.EnumerateFiles(LauncherTool.dst_lua, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        var kept = list?["bundles"]!.AsArray().Select(b => b!.GetValue<string>()).ToHashSet(StringComparer.Ordinal) ?? [];
        foreach (var r in records)
        {
            if (r.dir != LauncherTool.dst_ab || kept.Contains(r.name)) continue;
            var source = new FileInfo(Path.Combine(LauncherTool.dst_ab, r.name));
            if (source.Exists) total += source.Length;
        }
        return total;
    }

    /// <summary>The game is about to be entered on a version that has not started yet: the attempt counts now, so a
    /// process that dies before the start is confirmed counts too.</summary>
    public static void Entering()
    {
        if (!On || !File.Exists(Path.Combine(Folder, ListFile))) return;
        var start = ReadStart() ?? new JsonObject();
        start["attempts"] = (start["attempts"]?.GetValue<int>() ?? 0) + 1;
        WriteStart(start);
    }

    /// <summary>The framework has started: the kept files are not needed any more.</summary>
    public static void Confirmed()
    {
        try { Free(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never a reason to stop a game that started; the next good start frees them.
            Log.Warning("kept files not freed: " + e.Message);
        }
    }

    /// <summary>The framework did not start: the reason goes with the attempt already counted.</summary>
    public static void StartFailed(string why)
    {
        if (!File.Exists(Path.Combine(Folder, ListFile))) return;
        var start = ReadStart() ?? new JsonObject();
        // The first line: the stack trace stays in the log.
        start["failure"] = why.Split('\n')[0].TrimEnd('\r');
        try { WriteStart(start); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("start failure not recorded: " + e.Message);
        }
    }

    // Every step can run again: a kill at any point leaves "restoring" set, and the next start repeats the restore.
    private static void Restore(JsonObject list, string reason)
    {
        var start = ReadStart() ?? new JsonObject();
        start["restoring"] = true;
        WriteStart(start);
        var bad = Preferences.GetString("local_ver", "");
        KeptFiles.MirrorTree(Path.Combine(Folder, "lua"), LauncherTool.dst_lua);
        var files = list["files"]!.AsObject();
        foreach (var bundle in list["bundles"]!.AsArray())
        {
            var key = bundle!.GetValue<string>();
            var installed = Path.Combine(LauncherTool.dst_ab, key);
            // Not kept: the last good version did not have it.
            if (files.ContainsKey("ab/" + key)) KeptFiles.CopyFile(Path.Combine(Folder, "ab", key), installed);
            else if (File.Exists(installed)) File.Delete(installed);
        }
        foreach (var (key, value) in list["prefs"]!.AsObject())
        {
            if (value == null) Preferences.DeleteKey(key);
            else Preferences.SetString(key, value.GetValue<string>());
        }
        // Archives of the refused update must not be unpacked again by a later start.
        if (Directory.Exists(LauncherTool.dst_lua_zip)) Directory.Delete(LauncherTool.dst_lua_zip, recursive: true);
        Preferences.SetString("is_check_dst_lua_zip", "1");
        if (start["update"]?.GetValue<string>() is { Length: > 0 } update) Preferences.SetString(RefusedKey, update);
        UpdateReport.RolledBack(bad, list["ver"]?.GetValue<string>() ?? "", reason);
        Preferences.Save();
        Log.Warning($"rolled back from version {bad} to {list["ver"]}: {reason}");
        Free();
    }

    /// <summary>Remembers which update the counted starts belong to (set when its patch begins).</summary>
    public static void Applying(string update)
    {
        if (!On) return;
        WriteStart(new JsonObject { ["update"] = update, ["attempts"] = 0 });
    }

    private static void CopyTree(JsonObject list, string source, string under)
    {
        Directory.CreateDirectory(Path.Combine(Folder, under));
        if (!Directory.Exists(source)) return;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            Copy(list, file, under + "/" + Path.GetRelativePath(source, file).Replace(Path.DirectorySeparatorChar, '/'));
    }

    // Each kept file is listed with its size, so a kept folder damaged later is recognised and not used.
    private static void Copy(JsonObject list, string source, string keptName)
    {
        KeptFiles.CopyFile(source, Path.Combine(Folder, keptName));
        list["files"]![keptName] = new FileInfo(source).Length;
    }

    private static void KeepPreference(JsonObject list, string key)
    {
        var prefs = list["prefs"]!.AsObject();
        if (!prefs.ContainsKey(key)) prefs[key] = Preferences.HasKey(key) ? Preferences.GetString(key, "") : null;
    }

    private static void Free()
    {
        if (!Directory.Exists(Folder)) return;
        var listFile = Path.Combine(Folder, ListFile);
        if (File.Exists(listFile)) File.Delete(listFile);
        Directory.Delete(Folder, recursive: true);
    }

    private static JsonObject? ReadList()
    {
        var path = Path.Combine(Folder, ListFile);
        if (!File.Exists(path)) return null;
        try
        {
            return JsonNode.Parse(File.ReadAllText(path)) is JsonObject o && o["prefs"] is JsonObject prefs && prefs.All(p => p.Value is null || IsText(p.Value))
                && o["bundles"] is JsonArray bundles && bundles.All(IsText) && (o["ver"] is null || IsText(o["ver"]))
                && o["files"] is JsonObject files && Directory.Exists(Path.Combine(Folder, "lua")) && files.All(f => Whole(f.Key, f.Value)) ? o : null;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    private static bool Whole(string keptName, JsonNode? size)
    {
        var file = new FileInfo(Path.Combine(Folder, keptName));
        return file.Exists && size is JsonValue v && v.TryGetValue<long>(out var n) && file.Length == n;
    }

    private static JsonObject? ReadStart()
    {
        var path = Path.Combine(Folder, StartFile);
        if (!File.Exists(path)) return null;
        try
        {
            // Members of the wrong type would throw where they are read: such a record counts as no record.
            if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject start && Is<int>(start["attempts"]) && Is<bool>(start["restoring"])
                && Is<string>(start["failure"]) && Is<string>(start["update"]))
                return start;
            Log.Warning("kept start record damaged, ignored: " + path);
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException) { return null; }
    }

    private static bool IsText(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out _);

    // Absent, or a value of that type.
    private static bool Is<T>(JsonNode? node) => node is null || (node is JsonValue v && v.TryGetValue<T>(out _));

    private static void WriteStart(JsonObject start)
    {
        Directory.CreateDirectory(Folder);
        AtomicFile.WriteAllText(Path.Combine(Folder, StartFile), start.ToJsonString());
    }
}
