using Trellis.Engine;

namespace KQFwk.Core;

/// <summary>The manager's record of one bundle: its state, references, open bundle, asset cache and waiting callbacks.</summary>
public sealed class AbItem
{
    public const string StateInit = "init";
    public const string StateLoading = "loading";
    public const string StateLoaded = "loaded";

    public string state = StateInit;

    /// <summary>The bundle folder followed directly by the bundle name.</summary>
    public string path = "";

    public string abName = "";

    /// <summary>Group label for <see cref="AbMgr.UnLoad"/>; the bundle name unless given.</summary>
    public string tag = "";

    /// <summary>Outstanding references; may go below 0.</summary>
    public int refCount;

    public AssetBundle? ab;

    /// <summary>Assets loaded from this bundle, by asset name only (not by type).</summary>
    public Dictionary<string, EngineObject?> assetDic = new(StringComparer.Ordinal);

    /// <summary>"loading" or "loaded" per asset name.</summary>
    public Dictionary<string, string> assetStateDic = new(StringComparer.Ordinal);

    public List<Action<AbItem>> LoadAbFinishList = new();

    public Dictionary<string, List<Action<EngineObject?>>> LoadAssetFinishDic = new(StringComparer.Ordinal);

    /// <summary>Set when the record was let go while its asynchronous open ran: the bundle is unloaded on arrival.</summary>
    internal bool released;

    /// <summary>Calls every waiting bundle callback in order, then empties the list and marks the record loaded. A
    /// callback that throws stops the finish and leaves list and state as they were.</summary>
    public void LoadAbFinish()
    {
        // Indexed, so a callback that asks for this bundle again (and so queues behind the others) is served too.
        for (var i = 0; i < LoadAbFinishList.Count; i++) LoadAbFinishList[i](this);
        LoadAbFinishList.Clear();
        state = StateLoaded;
    }

    /// <summary>Calls every callback waiting for <paramref name="aname"/> with the cached asset, then drops the list.</summary>
    public void LoadAssetFinish(string aname)
    {
        if (!LoadAssetFinishDic.Remove(aname, out var list)) return;
        assetDic.TryGetValue(aname, out var asset);
        try
        {
            // The list is out of the map while it runs: a callback asking for the same (now cached) asset again
            // gets its own finish instead of running this list a second time.
            for (var i = 0; i < list.Count; i++) list[i](asset);
        }
        catch
        {
            if (LoadAssetFinishDic.Remove(aname, out var newer)) list.AddRange(newer);
            LoadAssetFinishDic[aname] = list;
            throw;
        }
    }
}
