namespace Trellis.Engine;

/// <summary>A video asset: the encoded file as a bundle holds it. A <see cref="VideoPlayer"/> decodes it.</summary>
public sealed class VideoClip : EngineObject
{
    private string? _file;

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
        File.WriteAllBytes(path, Bytes);
        return _file = path;
    }

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        Bytes = [];
        if (_file == null) return;
        try { File.Delete(_file); }
        catch (IOException) { }
        _file = null;
    }
}
