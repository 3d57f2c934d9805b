using KQFwk.Core;
using Trellis.Cli;
using Trellis.Engine;
using Trellis.Engine.UI;

namespace Flow.Tests.Gallery;

/// <summary>The component gallery run from its Lua sources on a headless host that draws, the way
/// `trellis run --scene components` runs it, in a window of the given size; the log collected.</summary>
public sealed class GalleryHost : IDisposable
{
    private readonly string _root;

    public GalleryHost(string name, int width, int height, int frames)
    {
        _root = Directory.CreateTempSubdirectory($"trellis-{name}-gallery-").FullName;
        App.Configure(Path.Combine(_root, "package"), Path.Combine(_root, "data"));
        Directory.CreateDirectory(App.PackageFolder);
        App.ScreenWidth = width;
        App.ScreenHeight = height;
        KQLuaEnv.Shutdown();
        Log.MessageReceived += Collect;
        Host = new EngineHost { DrawingEnabled = true };
        UIRuntime.Install(Host);
        Host.AddSystem(new SceneDrawSystem());
        SourceGame.Prepare(SourceGame.SampleFolder(ComponentsScene.SampleName), App.PersistentFolder);
        new SceneObject("Components").AddComponent<MainBehaviour>();
        Frames(frames);
    }

    public EngineHost Host { get; }

    /// <summary>Every log line; errors carry their stack after the message.</summary>
    public List<(string Text, LogKind Kind)> Messages { get; } = new();

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Host.Input.BeginFrame();
            Host.Tick(1 / 60f);
        }
    }

    private void Collect(string text, string stack, LogKind kind)
    {
        lock (Messages) Messages.Add((kind >= LogKind.Error ? text + "\n" + stack : text, kind));
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.MessageReceived -= Collect;
        KQLuaEnv.Shutdown();
        KQLuaEnv.UsePlainSources(null);
        App.ScreenWidth = 480;
        App.ScreenHeight = 1040;
        Directory.Delete(_root, recursive: true);
    }
}
