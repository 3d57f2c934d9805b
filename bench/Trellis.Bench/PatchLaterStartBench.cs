using System.Reflection;
using BenchmarkDotNet.Attributes;
using KQFwk.Core;
using Trellis.ContentServer;
using Trellis.Engine;
using Trellis.Tools;

namespace Trellis.Bench;

/// <summary>A later start with unchanged versions: from the launcher scene's start to the framework's start (the
/// splash excluded), with the content server on loopback answering the online parameters and the configuration
/// manifest. Frames tick back to back; the two requests and the script host's start are what is measured.</summary>
[SimpleJob(warmupCount: 2, iterationCount: 15)]
public class PatchLaterStartBench
{
    private string root = "";
    private ContentServer.ContentServer? server;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "trellis-bench-later-" + Environment.ProcessId);
        var sample = SampleContent.Load(SampleFolder(), Bundles);
        var onlineParams = new OnlineParams("/param");
        server = ContentServer.ContentServer.Start(new ContentServerOptions { Root = Directory.CreateDirectory(Path.Combine(root, "server")).FullName, Params = onlineParams });
        ContentWriter.WritePackage(sample.Package, Path.Combine(root, "package"), new PackageSettings { ServerUrl = server.BaseAddress + "/param", OnlineParam = "bench" });
        ContentWriter.WriteServerRelease(sample.Package, Path.Combine(root, "server"));
        var patch = ContentWriter.WriteServerRelease(sample.Patch, Path.Combine(root, "server"));
        onlineParams.Set("bench", patch.Record(server.BaseAddress).ToJson());
        App.Configure(Path.Combine(root, "package"), Path.Combine(root, "data"));
        LauncherUI.autoConfirm = true;
        StartOnce(); // the first start: unpack and patch, so that what follows are later starts
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public void LaterStart() => StartOnce();

    private static void StartOnce()
    {
        Reset();
        Preferences.Open(Path.Combine(App.PersistentFolder, "preferences.json"));
        using var host = new EngineHost();
        host.Scenes.Register("launcher", () =>
        {
            var scene = new SceneObject("launcher");
            var ui = scene.AddComponent<LauncherUI>();
            scene.AddComponent<Launcher>().launcherUI = ui;
        });
        host.Scenes.Register("main", () => new SceneObject("main").AddComponent<MainBehaviour>());
        host.Scenes.Load("launcher");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!KQLuaEnv.HasFramework)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the framework did not start");
            host.Tick(1 / 60f);
        }
    }

    // A new process starts with empty lists, no pending continuations and no Lua environment.
    private static void Reset()
    {
        typeof(KQLuaEnv).GetMethod("Shutdown", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, null);
        foreach (var type in new[] { typeof(LauncherPatch), typeof(LauncherLocalRes), typeof(LauncherDownLoad), typeof(Launcher_param), typeof(LauncherObb) })
        {
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (field.IsLiteral) continue;
                var value = field.GetValue(null);
                if (value is System.Collections.IList list && !list.IsFixedSize) list.Clear();
                else if (value is System.Collections.IDictionary map) map.Clear();
                else if (!field.IsInitOnly && typeof(Delegate).IsAssignableFrom(field.FieldType)) field.SetValue(null, null);
            }
        }
        AssetBundle.UnloadAll(true);
        const BindingFlags hidden = BindingFlags.Static | BindingFlags.NonPublic;
        foreach (var name in new[] { "abDic", "residentDic" }) (typeof(AbMgr).GetField(name, hidden)?.GetValue(null) as System.Collections.IDictionary)?.Clear();
        (typeof(AbMgr).GetField("s_depPath", hidden)?.GetValue(null) as System.Collections.IList)?.Clear();
        typeof(AbMgr).GetField("manifest", hidden)?.SetValue(null, null);
        typeof(AbMgr).GetField("isInit", hidden)?.SetValue(null, false);
        Launcher_param.onlineParamDic = null;
        LauncherObb.obb_state = null;
    }

    private static IReadOnlyDictionary<string, byte[]> Bundles(string folder) =>
        BundleBuilder.BuildInMemory(folder).ToDictionary(b => b.Name, b => b.Bytes, StringComparer.Ordinal);

    private static string SampleFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "starter");
            if (File.Exists(Path.Combine(candidate, "versions.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("samples/starter not found above " + AppContext.BaseDirectory);
    }
}
