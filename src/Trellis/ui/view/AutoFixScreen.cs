using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;

namespace Vaq.UI;

/// <summary>Fits the UI's reference resolution to the screen's aspect ratio (on Android) into shared values, keeps the
/// screen awake, and turns the canvas scaler's reference resolution with the screen's orientation.</summary>
public sealed class AutoFixScreen : Behaviour
{
    public const string UpdateScreen = "Update_Screen";

    public static float ResolutionWidth = 750;
    public static float ResolutionHeight = 1624;
    public static float ResolutionOffset = 0;
    public static float ResolutionScale = 1;

    // Null is "no orientation yet", so the first frame always applies.
    private ScreenOrientation? mLastOrientation;

    protected override void Awake()
    {
        if (ScreenFit.OfAndroidScreen(this) is not { } fit) return;
        (ResolutionWidth, ResolutionHeight, ResolutionOffset, ResolutionScale) = fit;
    }

    protected override void Start() => App.SleepTimeout = -1;

    protected override void Update()
    {
        var orientation = App.Orientation;
        if (orientation == mLastOrientation) return;
        mLastOrientation = orientation;
        if (GetComponent<CanvasScaler>() is not { } scaler) return;
        scaler.ReferenceResolution = ScreenFit.IsPortrait(orientation)
            ? new Vector2(ResolutionWidth, ResolutionHeight)
            : new Vector2(ResolutionHeight, ResolutionWidth);
        Log.Info(UpdateScreen);
    }
}
