using System.IO.Compression;

namespace Trellis.Engine;

/// <summary>An opened bundle file: a ZIP archive with a "bundle.json" index and the files of its assets.</summary>
/// <remarks>Open bundles are known by name (the name in the index), so views can refer to their assets as
/// "bundle:asset". The file stays open until <see cref="Unload"/>; it is shared for deletion, so a patch may
/// replace it on disk meanwhile.</remarks>
public sealed class AssetBundle : EngineObject
{
    // Main thread only: opens register when they complete, unloads remove.
    private static readonly Dictionary<string, AssetBundle> s_loaded = new(StringComparer.Ordinal);

    private readonly object _gate = new();
    private readonly Dictionary<string, BundleIndexEntry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EngineObject> _assets = new(StringComparer.Ordinal);
    private ZipArchive? _zip;
    private Task _asyncLoads = Task.CompletedTask;

    private AssetBundle(string path, ZipArchive zip, BundleIndex index) : base(isAsset: true)
    {
        FilePath = path;
        Index = index;
        Name = index.Name;
        _zip = zip;
        foreach (var a in index.Assets) _entries[a.Name] = a;
    }

    public string FilePath { get; }

    public BundleIndex Index { get; }

    /// <summary>False once unloaded.</summary>
    public bool IsLoaded => _zip != null;

    /// <summary>Opens a bundle file now; throws with the file's path when it is missing, damaged or already open.</summary>
    public static AssetBundle Open(string path)
    {
        var bundle = Read(path);
        try { Register(bundle); }
        catch
        {
            bundle.Close();
            throw;
        }
        return bundle;
    }

    /// <summary>Opens a bundle file now; on failure logs an error naming the file and returns null.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        try { return Open(path); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Opens a bundle file on a worker; the request completes on the main thread in a later frame, with
    /// no bundle (and an error in the log) on failure.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        var main = (EngineHost.Current ?? throw new InvalidOperationException("asynchronous bundle opens need a running engine")).MainThread;
        var request = new AssetBundleCreateRequest(path);
        Task.Run(() =>
        {
            AssetBundle? bundle = null;
            Exception? error = null;
            try { bundle = Read(path); }
            catch (Exception e) { error = e; }
            main.Post(() =>
            {
                if (bundle != null)
                {
                    try { Register(bundle); }
                    catch (InvalidOperationException e)
                    {
                        bundle.Close();
                        bundle = null;
                        error = e;
                    }
                }
                if (error != null) Log.Error(error is IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException ? error.Message : $"cannot open bundle file '{path}': {error.Message}");
                request.Bundle = bundle;
                request.Complete();
            });
        });
        return request;
    }

    /// <summary>The open bundle of that name, or null.</summary>
    public static AssetBundle? GetLoaded(string name) => s_loaded.GetValueOrDefault(name);

    public static IReadOnlyList<AssetBundle> GetAllLoaded() => s_loaded.Values.ToList();

    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var b in s_loaded.Values.ToList()) b.Unload(unloadAllLoadedObjects);
    }

    private static AssetBundle Read(string path)
    {
        FileStream stream;
        try { stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete); }
        catch (FileNotFoundException) { throw new FileNotFoundException($"bundle file '{path}' does not exist", path); }
        catch (DirectoryNotFoundException) { throw new FileNotFoundException($"bundle file '{path}' does not exist", path); }
        try
        {
            var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
            var indexEntry = zip.GetEntry(BundleFormat.IndexEntry) ?? throw new InvalidDataException($"bundle file '{path}' has no {BundleFormat.IndexEntry}");
            var index = BundleIndex.Parse(ReadEntry(indexEntry), $"bundle file '{path}'");
            foreach (var a in index.Assets)
            {
                if (zip.GetEntry(a.Entry) == null) throw new InvalidDataException($"bundle file '{path}': asset '{a.Name}' names the missing entry '{a.Entry}'");
                if (a.Meta != null && zip.GetEntry(a.Meta) == null) throw new InvalidDataException($"bundle file '{path}': asset '{a.Name}' names the missing entry '{a.Meta}'");
            }
            return new AssetBundle(path, zip, index);
        }
        catch (InvalidDataException e) when (!e.Message.Contains(path, StringComparison.Ordinal))
        {
            stream.Dispose();
            throw new InvalidDataException($"bundle file '{path}' is damaged: {e.Message}", e);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private static void Register(AssetBundle bundle)
    {
        if (s_loaded.TryGetValue(bundle.Name, out var open))
            throw new InvalidOperationException($"bundle '{bundle.Name}' of file '{bundle.FilePath}' is already open (from '{open.FilePath}')");
        s_loaded[bundle.Name] = bundle;
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        using var s = entry.Open();
        using var m = new MemoryStream(entry.Length > 0 && entry.Length < int.MaxValue ? (int)entry.Length : 0);
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>The names of every asset, in index order.</summary>
    public string[] GetAllAssetNames() => Index.Assets.Select(a => a.Name).ToArray();

    public bool Contains(string name) => _entries.ContainsKey(name);

    /// <summary>The class the asset loads as, or null for an unknown name or a type without a loader.</summary>
    public Type? GetAssetClass(string name) =>
        _entries.TryGetValue(name, out var e) ? AssetLoaders.Find(e.Type)?.AssetType : null;

    /// <summary>Loads (once) and returns the asset of that name when it is of <paramref name="type"/> (any engine object
    /// when null); null when there is none. An asset that cannot be read is an error in the log.</summary>
    public EngineObject? LoadAsset(string name, Type? type = null)
    {
        ThrowIfUnloaded();
        return Load(name, type);
    }

    public T? LoadAsset<T>(string name) where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>Loads an asset on a worker; the request completes on the main thread in a later frame. Requests of
    /// one bundle complete in the order they were made.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type? type = null)
    {
        ThrowIfUnloaded();
        var main = (EngineHost.Current ?? throw new InvalidOperationException("asynchronous asset loads need a running engine")).MainThread;
        var request = new AssetBundleRequest(name);
        // One worker chain per bundle keeps completions in request order (callers queue callbacks by that order).
        _asyncLoads = _asyncLoads.ContinueWith(_ =>
        {
            EngineObject? asset = null;
            Exception? error = null;
            try { asset = Load(name, type, logErrors: false); }
            catch (Exception e) { error = e; }
            main.Post(() =>
            {
                if (error != null) Log.Error($"bundle '{Name}': asset '{name}' could not be read: {error.Message}");
                request.Asset = asset;
                request.Complete();
            });
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return request;
    }

    private EngineObject? Load(string name, Type? type, bool logErrors = true)
    {
        type ??= typeof(EngineObject);
        if (!_entries.TryGetValue(name, out var entry)) return null;
        var loader = AssetLoaders.Find(entry.Type);
        if (loader == null)
        {
            if (logErrors) Log.Error($"bundle '{Name}': asset '{name}' has the type '{entry.Type}', which has no loader");
            return null;
        }
        if (!type.IsAssignableFrom(loader.AssetType) && !loader.AssetType.IsAssignableFrom(type)) return null;

        byte[] bytes;
        byte[]? meta = null;
        lock (_gate)
        {
            if (_assets.TryGetValue(name, out var cached)) return type.IsInstanceOfType(cached) ? cached : null;
            if (_zip == null) return null;
            bytes = ReadEntry(_zip.GetEntry(entry.Entry)!);
            if (entry.Meta != null) meta = ReadEntry(_zip.GetEntry(entry.Meta)!);
        }

        EngineObject made;
        try { made = loader.Load(new AssetData(Name, name, entry.Type, bytes, meta, entry.Options)); }
        catch (Exception e) when (logErrors)
        {
            Log.Error($"bundle '{Name}': asset '{name}' could not be read: {e.Message}");
            return null;
        }
        if (made.Name.Length == 0) made.Name = name;

        lock (_gate)
        {
            // Two loads of one asset may race on workers; the first one kept wins.
            if (_assets.TryGetValue(name, out var won))
            {
                if (!ReferenceEquals(won, made)) DestroyImmediate(made);
                made = won;
            }
            else if (_zip != null) _assets[name] = made;
        }
        return type.IsInstanceOfType(made) ? made : null;
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> also destroys every asset loaded from it.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded) return;
        if (s_loaded.TryGetValue(Name, out var registered) && ReferenceEquals(registered, this)) s_loaded.Remove(Name);
        EngineObject[] assets;
        lock (_gate)
        {
            assets = _assets.Values.ToArray();
            _assets.Clear();
            Close();
        }
        if (unloadAllLoadedObjects)
            foreach (var a in assets) DestroyImmediate(a);
        IsDestroyed = true;
    }

    private void Close()
    {
        _zip?.Dispose();
        _zip = null;
    }

    private void ThrowIfUnloaded()
    {
        if (!IsLoaded) throw new InvalidOperationException($"bundle '{Name}' ({FilePath}) was unloaded");
    }

    internal override void DestroyNow() => Unload(true);
}
