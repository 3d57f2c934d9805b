using Trellis.Engine;

/// <summary>Carries the deletion of the full package's download folder past the launcher scene: the game may be
/// entered before the half-second wait is over, and the folder must still go.</summary>
public sealed class PackageCleanup : Behaviour
{
    /// <summary>Starts <see cref="LauncherLocalRes.delete_pack"/> on an object kept across scene loads.</summary>
    public static void Run()
    {
        var host = EngineHost.Current;
        if (host == null) return;
        var carrier = new SceneObject("delete_pack");
        host.Scenes.KeepAcrossLoads(carrier);
        var cleanup = carrier.AddComponent<PackageCleanup>();
        cleanup.StartTask(cleanup.DeleteThenGo());
    }

    private System.Collections.IEnumerator DeleteThenGo()
    {
        yield return LauncherLocalRes.delete_pack();
        Destroy(SceneObject);
    }
}
