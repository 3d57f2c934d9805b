using System.Numerics;
using Trellis.Engine;
using Trellis.Engine.UI;

namespace Trellis.Cli;

/// <summary>The scene shown when nothing else is asked for: it says what Trellis is and updates nothing.</summary>
public sealed class StartScene : IAppScene
{
    public const string SceneName = "start";

    public string Name => SceneName;

    public void Build(RunSettings settings)
    {
        var root = new SceneObject("Start");
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(750, 1624);
        var canvas = (RectTransform)root.Transform;

        var panel = Child("Panel", canvas);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.SizeDelta = Vector2.Zero;
        panel.SceneObject.AddComponent<Image>().Color = Color.FromBytes(0x1E, 0x27, 0x33);

        var banner = Child("Banner", canvas);
        banner.AnchorMin = new Vector2(0.1f, 0.4f);
        banner.AnchorMax = new Vector2(0.9f, 0.6f);
        banner.SizeDelta = Vector2.Zero;
        banner.SceneObject.AddComponent<Image>().Color = Color.FromBytes(0x4C, 0xAF, 0x50);

        var text = Child("Text", banner);
        text.AnchorMin = Vector2.Zero;
        text.AnchorMax = Vector2.One;
        text.SizeDelta = new Vector2(-48, -48);
        var label = text.SceneObject.AddComponent<Text>();
        label.FontSize = 36;
        label.Alignment = TextAnchor.MiddleCenter;
        label.text = "<b>Trellis</b>\n" + StartSceneInfo.Text;
        root.AddComponent<StartSceneInfo>();
    }

    private static RectTransform Child(string name, RectTransform parent)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        return rt;
    }
}
