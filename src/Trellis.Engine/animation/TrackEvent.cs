namespace Trellis.Engine;

/// <summary>A named event of an <see cref="AnimationClip"/> at a time, with optional values for its listeners.</summary>
public sealed class TrackEvent
{
    public TrackEvent(string name, float time, int intValue = 0, float floatValue = 0, string? stringValue = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(time >= 0)) throw new ArgumentOutOfRangeException(nameof(time), $"event '{name}' needs a time of 0 or more, not {time}");
        Name = name;
        Time = time;
        Int = intValue;
        Float = floatValue;
        String = stringValue ?? "";
    }

    /// <summary>The event's name.</summary>
    public string Name { get; }

    /// <summary>Seconds from the start of the clip.</summary>
    public float Time { get; }

    /// <summary>An integer value for the listeners.</summary>
    public int Int { get; }

    /// <summary>A number value for the listeners.</summary>
    public float Float { get; }

    /// <summary>A text value for the listeners.</summary>
    public string String { get; }
}
