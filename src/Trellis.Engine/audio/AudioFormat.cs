namespace Trellis.Engine;

/// <summary>What a decoder tells about a sound: channels, sample rate and length in sample frames.</summary>
public readonly record struct AudioFormat(int Channels, int Frequency, long SampleFrames)
{
    /// <summary>The length in seconds.</summary>
    public float Length => Frequency <= 0 ? 0 : (float)((double)SampleFrames / Frequency);
}
