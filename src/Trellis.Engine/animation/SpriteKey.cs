namespace Trellis.Engine;

/// <summary>A sprite shown from <see cref="Time"/> on; <see cref="Reference"/> ("bundle:asset" or "bundle:atlas#sprite")
/// is looked up in the loaded bundles when the key is first shown, if <see cref="Sprite"/> is not set.</summary>
public sealed class SpriteKey
{
    public SpriteKey(float time, Sprite? sprite, string? reference = null)
    {
        Time = time;
        Sprite = sprite;
        Reference = reference;
    }

    public float Time { get; }

    public Sprite? Sprite { get; internal set; }

    public string? Reference { get; }

    /// <summary>Set once looking up the reference failed, so the error is logged once.</summary>
    internal bool Failed { get; set; }
}
