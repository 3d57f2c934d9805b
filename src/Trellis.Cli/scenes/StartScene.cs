using Trellis.Engine;

namespace Trellis.Cli;

/// <summary>The scene shown when nothing else is asked for: it says what Trellis is and updates nothing.</summary>
public sealed class StartScene : IAppScene
{
    public const string SceneName = "start";

    public string Name => SceneName;

    public void Build(RunSettings settings)
    {
        var root = new SceneObject("Start");
        var panel = root.AddComponent<QuadRenderer>();
        panel.Color = Color.FromBytes(0x1E, 0x27, 0x33);
        panel.Area = new Rect(0, 0, 10000, 10000);
        var banner = new SceneObject("Banner");
        banner.Transform.SetParent(root.Transform);
        var bar = banner.AddComponent<QuadRenderer>();
        bar.Color = Color.FromBytes(0x4C, 0xAF, 0x50);
        bar.SortOrder = 1;
        root.AddComponent<StartSceneInfo>();
    }
}
