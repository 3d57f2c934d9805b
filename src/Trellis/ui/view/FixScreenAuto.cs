using System.Globalization;
using Trellis.Engine;

/// <summary>Fits a reference resolution to the screen's aspect ratio (on Android) into its own values, logs the screen
/// and the fit, and keeps the screen awake.</summary>
public sealed class FixScreenAuto : Behaviour
{
    public const string ScreenLine = "AutoFixScreen [w:{0},h:{1}]";
    public const string FitLine = "AutoFixScreen [w:{0},h:{1}][s:{2},o{3}]";

    public float ResolutionWidth = 750;
    public float ResolutionHeight = 1624;
    public float ResolutionOffset = 0;
    public float ResolutionScale = 1;

    protected override void Awake()
    {
        if (Vaq.UI.ScreenFit.OfAndroidScreen(this) is { } fit)
            (ResolutionWidth, ResolutionHeight, ResolutionOffset, ResolutionScale) = fit;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, ScreenLine, App.ScreenWidth, App.ScreenHeight));
        Log.Warning(string.Format(CultureInfo.InvariantCulture, FitLine, ResolutionWidth, ResolutionHeight, ResolutionScale, ResolutionOffset));
    }

    protected override void Start() => App.SleepTimeout = -1;
}
