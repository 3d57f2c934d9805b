namespace Trellis.Engine;

/// <summary>A video asset: the encoded file as a bundle holds it. A <see cref="VideoPlayer"/> decodes it.</summary>
public sealed class VideoClip : EngineObject
{
    // The decoder's temporary files of clips still alive; the rest go when the process ends, so none is left behind.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> s_files = new();

    private string? _file;

    static VideoClip() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        foreach (var file in s_files.Keys) Delete(file);
    };

    /// <summary>A video asset of the encoded file <paramref name="bytes"/>.</summary>
    public VideoClip(byte[] bytes, string name = "") : base(isAsset: true)
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
    }

    /// <summary>The encoded file.</summary>
    public byte[] Bytes { get; private set; }

    /// <summary>A temporary file holding the bytes, written once, for the decoder (which reads files).</summary>
    internal string FilePath()
    {
        if (_file != null && File.Exists(_file)) return _file;
        var path = Path.Combine(Path.GetTempPath(), $"trellis-video-{Environment.ProcessId}-{InstanceId}.bin");
        s_files[path] = 0;
        File.WriteAllBytes(path, Bytes);
        return _file = path;
    }

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        Bytes = [];
        if (_file == null) return;
        Delete(_file);
        s_files.TryRemove(_file, out _);
        _file = null;
    }

    private static void Delete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
