namespace Trellis.Engine.UI;

/// <summary>How canvas layout units map onto window pixels.</summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode
    {
        /// <summary>A fixed scale factor.</summary>
        ConstantPixelSize,

        /// <summary>The reference resolution is fitted to the window, matching width, height or a blend.</summary>
        ScaleWithScreenSize,
    }

    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    /// <summary>Layout size the UI was designed for.</summary>
    public System.Numerics.Vector2 ReferenceResolution { get; set; } = new(800, 600);

    /// <summary>0 matches the width, 1 the height; in between blends them (logarithmically, so 0.5 is fair to both).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Scale used by <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1;

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize) return ScaleFactor;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || screenWidth <= 0 || screenHeight <= 0) return 1;
        var w = MathF.Log2(screenWidth / ReferenceResolution.X);
        var h = MathF.Log2(screenHeight / ReferenceResolution.Y);
        var t = Math.Clamp(MatchWidthOrHeight, 0, 1);
        return MathF.Pow(2, w + (h - w) * t);
    }
}
