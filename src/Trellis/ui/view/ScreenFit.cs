using Trellis.Engine;

namespace Vaq.UI;

/// <summary>The UI reference resolution derived from the screen's aspect ratio: 750 wide, and as tall as the
/// screen's long side over its short side makes it, measured against a 750 x 1624 design.</summary>
public readonly record struct ScreenFit(float Width, float Height, float Offset, float Scale)
{
    /// <summary>What the device model is logged after.</summary>
    public const string ModelLine = "kq_par = ";

    public const float DesignWidth = 750;
    public const float DesignHeight = 1624;

    /// <summary>The fit values for a screen of the given pixel size.</summary>
    public static ScreenFit For(int screenWidth, int screenHeight)
    {
        var aspect = (float)screenHeight / screenWidth;
        if (aspect < 1) aspect = (float)screenWidth / screenHeight;
        var height = DesignWidth * aspect;
        return new ScreenFit(DesignWidth, height, -0f, height / DesignHeight);
    }

    /// <summary>On Android: logs the device model and returns the fit of the current screen; elsewhere null.</summary>
    public static ScreenFit? OfAndroidScreen(Component owner)
    {
        if (!App.IsAndroid) return null;
        try
        {
            Log.Info(ModelLine + Vaq.SDK.ActivityBridge.Call<string>("getSystemModel", "", []));
        }
        catch (Exception e)
        {
            // The model is only logged; the fit does not depend on it.
            Log.Error($"{owner.GetType().Name} on '{CallbackGuard.ObjectName(owner)}': getSystemModel failed: {e.Message}");
        }
        return For(App.ScreenWidth, App.ScreenHeight);
    }

    /// <summary>Portrait and portrait upside down keep the reference resolution upright; every other one turns it.</summary>
    public static bool IsPortrait(ScreenOrientation orientation) =>
        orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
}
