using Trellis.Engine;

namespace Trellis.Cli;

/// <summary>Keeps the start scene's banner centred in the window and tells the log what Trellis is.</summary>
public sealed class StartSceneInfo : Behaviour
{
    public const string Text = "Trellis: a host for self-updating Lua games. Nothing is being updated in this scene.";

    protected override void Start() => Log.Info(Text);

    protected override void Update()
    {
        var bar = Transform.Find("Banner")?.SceneObject.GetComponent<QuadRenderer>();
        if (bar != null) bar.Area = new Rect(App.ScreenWidth * 0.1f, App.ScreenHeight * 0.45f, App.ScreenWidth * 0.8f, App.ScreenHeight * 0.1f);
        if (EngineHost.Current is { } host && host.Time.FrameCount % 60 == 0) Log.Info($"frame {host.Time.FrameCount}");
    }
}
