using Trellis.Engine;

namespace Trellis.Cli;

/// <summary>Tells the log what Trellis is (the start scene shows the same words).</summary>
public sealed class StartSceneInfo : Behaviour
{
    public const string Text = "Trellis: a host for self-updating Lua games. Nothing is being updated in this scene.";

    protected override void Start() => Log.Info(Text);

    protected override void Update()
    {
        if (EngineHost.Current is { } host && host.Time.FrameCount % 60 == 0) Log.Info($"frame {host.Time.FrameCount}");
    }
}
