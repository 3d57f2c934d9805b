namespace Trellis.Engine;

/// <summary>A sound asset: its encoded bytes (for a device that plays them) and its format.</summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>A clip from an encoded file of type <paramref name="fileType"/> (".wav", ".ogg", ".mp3").</summary>
    public AudioClip(byte[] bytes, string fileType, string name = "") : base(isAsset: true)
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
        Name = name;
        FileType = fileType;
        Format = AudioDecoders.Read(fileType, bytes, name);
    }

    /// <summary>A clip of silence of a given length (tests and generated sounds).</summary>
    public AudioClip(string name, int channels, int frequency, long sampleFrames) : base(isAsset: false)
    {
        if (channels <= 0 || frequency <= 0 || sampleFrames < 0)
            throw new ArgumentOutOfRangeException(nameof(sampleFrames), $"sound '{name}' needs channels and a rate above 0 and a length of 0 or more");
        Bytes = [];
        Name = name;
        FileType = "";
        Format = new AudioFormat(channels, frequency, sampleFrames);
    }

    /// <summary>The encoded file.</summary>
    public byte[] Bytes { get; private set; }

    /// <summary>The file type with its dot, or empty for a made clip.</summary>
    public string FileType { get; }

    /// <summary>Channels, rate and length.</summary>
    public AudioFormat Format { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Format.Length;

    /// <summary>Sample frames per second.</summary>
    public int Frequency => Format.Frequency;

    /// <summary>Number of channels.</summary>
    public int Channels => Format.Channels;

    /// <summary>Length in sample frames.</summary>
    public long Samples => Format.SampleFrames;

    internal override void DestroyNow()
    {
        IsDestroyed = true;
        Bytes = [];
    }
}
