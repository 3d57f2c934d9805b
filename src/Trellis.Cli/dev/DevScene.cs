using KQFwk.Core;
using Trellis.Engine;
using Trellis.Tools;

namespace Trellis.Cli;

/// <summary>The scene "dev": the game of `trellis dev` from its plain sources, started afresh at every load (a new
/// script environment, bundles rebuilt), with the watcher that loads it again when a source file changes.</summary>
public sealed class DevScene : IAppScene
{
    public const string SceneName = "dev";

    public string Name => SceneName;

    public void Build(RunSettings settings)
    {
        if (settings.GameFolder == null) throw new InvalidOperationException("the dev scene needs a game folder (trellis dev DIR)");
        var host = EngineHost.Current ?? throw new InvalidOperationException("the dev scene is built inside a frame");
        if (!host.Scenes.Roots.Any(r => r.GetComponent<DevWatcher>() != null))
        {
            var watcher = new SceneObject("DevWatcher").AddComponent<DevWatcher>();
            watcher.Watch(Path.GetFullPath(settings.GameFolder));
            host.Scenes.KeepAcrossLoads(watcher.SceneObject);
        }
        // The views of the last run are gone; their scripts and bundles go too, so nothing stale survives a reload.
        KQLuaEnv.Shutdown();
        AbMgr.Reset();
        try
        {
            SourceGame.Prepare(DevSources.Prepare(settings.GameFolder, settings.DataFolder), settings.DataFolder);
        }
        catch (Exception e) when (e is CommandFailure or BundleBuildException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"dev: the game did not build: {e.Message}; fix it and save, the game reloads");
            return;
        }
        new SceneObject("Main").AddComponent<MainBehaviour>();
    }
}
