using System.Text;
using Trellis.Engine;

namespace KQFwk.Core;

/// <summary>Reference-counted loading of asset bundles for the scripts: one record per bundle, dependencies first,
/// callbacks queued while a bundle or asset loads, a per-bundle asset cache, and unloading by count or by tag.</summary>
public static class AbMgr
{
    public const string ModNormal = "nor";
    public const string ManifestTag = "Manifest";

    /// <summary>Passed to the bundle on unload: true also destroys the assets loaded from it.</summary>
    public static bool unloadFlag = true;

    /// <summary>"nor": a bundle unloads when its count drops to 0 or below; anything else: only <see cref="UnLoad"/> unloads.</summary>
    public static string mod = ModNormal;

    /// <summary>Folder of the bundle files; ends with "/" so a bundle name is appended directly.</summary>
    public static string ab_path = App.PersistentFolder + "/ver_data/ab/";

    private static Dictionary<string, AbItem> abDic = new(StringComparer.Ordinal);
    private static Dictionary<string, bool> residentDic = new(StringComparer.Ordinal);
    private static BundleManifest? manifest;
    private static bool isInit;

    // The dependency walk's current path, so a cycle in a manifest stops instead of recursing without end.
    private static readonly List<string> s_depPath = new();

    public static void Init()
    {
        if (isInit) return;
        if (manifest == null)
        {
            var item = GetAbItem(BundleFormat.ManifestBundleName, ManifestTag);
            LoadAb(item, i => LoadAsset(i, BundleFormat.ManifestAssetName, typeof(BundleManifest), false, asset => manifest = asset as BundleManifest));
            if (manifest == null) Log.Error(AbMessages.NoManifest(item.path));
        }
        residentDic[ManifestTag] = true;
        isInit = true;
    }

    /// <summary>The record of <paramref name="abName"/> with one more reference; made (count 1) when there is none.
    /// An existing record keeps its tag.</summary>
    public static AbItem GetAbItem(string abName, string? tag = null)
    {
        if (abDic.TryGetValue(abName, out var item))
        {
            item.refCount++;
            return item;
        }
        item = new AbItem
        {
            state = AbItem.StateInit,
            path = ab_path + abName,
            abName = abName,
            tag = tag ?? abName,
            refCount = 1,
        };
        abDic[abName] = item;
        return item;
    }

    /// <summary>Opens the record's bundle (once) and then calls <paramref name="cb"/> with the record; while an open
    /// runs, callbacks wait for it.</summary>
    public static void LoadAb(AbItem item, Action<AbItem>? cb = null, bool Async = false)
    {
        if (cb != null) item.LoadAbFinishList.Add(cb);
        if (item.state == AbItem.StateLoading) return;
        if (item.ab != null)
        {
            item.LoadAbFinish();
            return;
        }
        item.state = AbItem.StateLoading;
        if (!IsInsideFolder(item.abName))
        {
            // Names come from scripts and from the downloaded manifest; one that leaves the bundle folder is refused
            // like a file that does not open.
            Log.Error(AbMessages.OutsideFolder(item.abName, ab_path));
            item.ab = null;
            item.LoadAbFinish();
            return;
        }
        if (!Async)
        {
            item.ab = OpenNow(item);
            item.LoadAbFinish();
            return;
        }
        var request = AssetBundle.LoadFromFileAsync(item.path);
        request.Completed += _ =>
        {
            if (item.released)
            {
                request.Bundle?.Unload(unloadFlag);
                return;
            }
            // A failed open was logged by the bundle; the record goes on without a bundle, so its callbacks still
            // run and an asset request on it answers with nothing.
            item.ab = request.Bundle;
            item.LoadAbFinish();
        };
    }

    private static AssetBundle? OpenNow(AbItem item) => AssetBundle.LoadFromFile(item.path);

    private static bool IsInsideFolder(string abName) => SafePath.IsRelativeInside(abName);

    /// <summary>Loads an asset with its bundle and the bundle's dependencies (those always synchronously); with no
    /// <paramref name="tp"/> only the bundles are loaded and <paramref name="cb"/> is not called.</summary>
    public static void DoLoad(Type? tp, string abName, string assetName, Action<EngineObject?>? cb = null, bool Async = false)
    {
        LoadDeps(abName);
        var item = GetAbItem(abName);
        LoadAb(item, i =>
        {
            if (tp != null) LoadAsset(i, assetName, tp, Async, cb);
        }, Async);
    }

    private static void LoadAsset(AbItem item, string aname, Type tp, bool Async, Action<EngineObject?>? cb)
    {
        if (cb != null)
        {
            if (!item.LoadAssetFinishDic.TryGetValue(aname, out var list)) item.LoadAssetFinishDic[aname] = list = new();
            list.Add(cb);
        }
        if (item.assetStateDic.TryGetValue(aname, out var st) && st == AbItem.StateLoading) return;
        if (!item.assetDic.ContainsKey(aname))
        {
            item.assetStateDic[aname] = AbItem.StateLoading;
            if (item.ab == null || !item.ab.IsLoaded)
            {
                Log.Error(AbMessages.NoBundle(item.abName, item.path, aname));
                Store(item, aname, null);
            }
            else if (!Async)
            {
                var asset = item.ab.LoadAsset(aname, tp);
                if (asset == null) Log.Error(AbMessages.NoAsset(item.abName, aname, tp));
                Store(item, aname, asset);
            }
            else
            {
                var bundle = item.ab;
                var request = bundle.LoadAssetAsync(aname, tp);
                request.Completed += _ =>
                {
                    // Nothing obtained is answered with nothing rather than leaving the callers waiting for ever.
                    if (request.Asset == null) Log.Error(AbMessages.NoAsset(item.abName, aname, tp));
                    Store(item, aname, request.Asset);
                    item.LoadAssetFinish(aname);
                };
                return;
            }
        }
        item.LoadAssetFinish(aname);
    }

    private static void Store(AbItem item, string aname, EngineObject? asset)
    {
        item.assetDic[aname] = asset;
        item.assetStateDic[aname] = AbItem.StateLoaded;
    }

    private static void LoadDeps(string abName)
    {
        var deps = (manifest ?? throw new InvalidOperationException(AbMessages.NotInitialised(abName))).GetAllDependencies(abName);
        if (s_depPath.Contains(abName, StringComparer.Ordinal))
        {
            Log.Error(AbMessages.Cycle(s_depPath.Append(abName)));
            return;
        }
        s_depPath.Add(abName);
        try
        {
            foreach (var d in deps)
            {
                if (abDic.ContainsKey(d)) GetAbItem(d);
                else LoadAb(GetAbItem(d));
                LoadDeps(d);
            }
        }
        finally { s_depPath.RemoveAt(s_depPath.Count - 1); }
    }

    /// <summary>Drops one reference; in "nor" mode a count of 0 or below unloads the bundle.</summary>
    public static void SubAbRef(string name)
    {
        if (!abDic.TryGetValue(name, out var item)) return;
        item.refCount--;
        if (mod == ModNormal && item.refCount <= 0) UnLoadItem(name);
    }

    /// <summary>Unloads the bundle, forgets its record and releases each of its dependencies once.</summary>
    public static void UnLoadItem(string name)
    {
        if (!abDic.Remove(name, out var item)) return;
        if (item.ab != null) item.ab.Unload(unloadFlag);
        else if (item.state == AbItem.StateLoading) item.released = true;
        if (manifest == null) return;
        foreach (var d in manifest.GetAllDependencies(name)) SubAbRef(d);
    }

    /// <summary>Unloads every idle bundle (open, count 0 or below, nothing waiting, tag not resident), of
    /// <paramref name="tag"/> only when it is given.</summary>
    public static void UnLoad(string? tag = null)
    {
        var idle = abDic.Values.Where(i => !residentDic.ContainsKey(i.tag)
                && i.ab != null
                && i.refCount <= 0
                && i.LoadAbFinishList.Count == 0
                && i.LoadAssetFinishDic.Count == 0
                && (tag == null || tag == i.tag))
            .Select(i => i.abName)
            .ToList();
        foreach (var name in idle) UnLoadItem(name);
    }

    /// <summary>Logs the reference count of one bundle, or of every record.</summary>
    public static void ShowInfo(string? id = null)
    {
        if (id != null)
        {
            if (abDic.TryGetValue(id, out var item)) Log.Info("refCount=" + item.refCount);
            return;
        }
        var text = new StringBuilder();
        text.Append("abDic.Count=").Append(abDic.Count).Append('\n');
        foreach (var (name, item) in abDic) text.Append(name).Append(':').Append(item.refCount).Append('\n');
        Log.Info(text.ToString());
    }

    public static BundleManifest? GetManifest() => manifest;

    /// <summary>The sprite called <paramref name="name"/> of a sprite atlas asset; null when it has none.</summary>
    public static Sprite? LoadAtlasAsset(SpriteAtlas atlas, string name) => atlas?.GetSprite(name);

    /// <summary>The record of <paramref name="name"/> without adding a reference (for tests and tools).</summary>
    internal static AbItem? Peek(string name) => abDic.GetValueOrDefault(name);

    /// <summary>Forgets every record and unloads their bundles: for tests, which share the statics, and for a
    /// development reload that rebuilt the bundle files.</summary>
    internal static void Reset()
    {
        foreach (var item in abDic.Values) item.ab?.Unload(true);
        abDic = new(StringComparer.Ordinal);
        residentDic = new(StringComparer.Ordinal);
        manifest = null;
        isInit = false;
        unloadFlag = true;
        mod = ModNormal;
        s_depPath.Clear();
    }
}
