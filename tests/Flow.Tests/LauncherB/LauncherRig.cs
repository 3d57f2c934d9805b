using System.Text.Json.Nodes;
using KQFwk.Core;
using Trellis.ContentServer;
using Trellis.Engine;
using Trellis.Tools;

namespace Flow.Tests.LauncherB;

/// <summary>A launcher run in this process against a real content server on 127.0.0.1: a package folder, a
/// content tree, the online parameters, the scenes "launcher" and "main", and what the screen showed.</summary>
public sealed class LauncherRig : IDisposable
{
    // The script host takes its script root once per process, so every run shares one persistent folder.
    private static readonly string ProcessRoot = Path.Combine(Path.GetTempPath(), "trellis-flow-b-" + Environment.ProcessId);

    // The folder is shared by every test of the run, so it goes when the run ends.
    static LauncherRig() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        try { Directory.Delete(ProcessRoot, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    };

    public static string Data => Path.Combine(ProcessRoot, "data");

    private readonly string root = Path.Combine(ProcessRoot, "site-" + Guid.NewGuid().ToString("N")[..8]);
    private long skewTicks;

    /// <summary><paramref name="contentMd5"/> false serves files as plain static servers do, without "content-md5".</summary>
    public LauncherRig(IReadOnlyList<FaultRule>? faults = null, bool contentMd5 = true)
    {
        if (Directory.Exists(Data)) Directory.Delete(Data, recursive: true);
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(ServerRoot);
        Params = new OnlineParams("/param");
        Server = ContentServer.Start(new ContentServerOptions { Root = ServerRoot, Params = Params, Faults = faults ?? [], SendContentMd5 = contentMd5 });
    }

    public string PackageFolder => Path.Combine(root, "package");

    public string ServerRoot => Path.Combine(root, "server");

    public ContentServer Server { get; }

    public OnlineParams Params { get; }

    public List<(string Text, LogKind Kind)> Messages { get; } = new();

    /// <summary>Every dialog text shown, in order.</summary>
    public List<string> Dialogs { get; } = new();

    /// <summary>The bar's fill on every frame of the patch download (tip "正在为您下载资源包").</summary>
    public List<float> DownloadFills { get; } = new();

    public List<string> SpeedLines { get; } = new();

    public LauncherUI? UI { get; private set; }

    /// <summary>Frames the last start ran.</summary>
    public int Frames { get; private set; }

    /// <summary>Called with every log message as it is written (on the main thread for the launcher's own lines).</summary>
    public Action<string>? OnMessage { get; set; }

    /// <summary>Called once a frame while the launcher runs (faults that change the server tree mid-run).</summary>
    public Action<LauncherRig>? EachFrame { get; set; }

    /// <summary>Writes an installation package of <paramref name="release"/> pointed at this server;
    /// <paramref name="safeUpdates"/> switches the update safeguards of the "trellis" object on.</summary>
    public void WritePackage(ContentRelease release, string bigPackageVer = "1", bool safeUpdates = false, string? publicKey = null) =>
        ContentWriter.WritePackage(release, PackageFolder, new PackageSettings
        {
            ServerUrl = Server.BaseAddress + "/param",
            OnlineParam = "flow",
            BigPackageVer = bigPackageVer,
            SafeUpdates = safeUpdates,
            PublicKey = publicKey,
        });

    /// <summary>Writes <paramref name="release"/> into the content tree and announces it online.</summary>
    public ServerRelease Publish(ContentRelease release, Action<JsonObject>? edit = null)
    {
        var written = ContentWriter.WriteServerRelease(release, ServerRoot);
        var record = written.Record(Server.BaseAddress).ToJson();
        edit?.Invoke(record);
        Params.Set("flow", record);
        return written;
    }

    /// <summary>Installs the package of <paramref name="sample"/>, offers that same release and starts once.</summary>
    public void StartFromPackage(SampleContent sample, bool safeUpdates = false)
    {
        WritePackage(sample.Package, safeUpdates: safeUpdates);
        Publish(sample.Package);
        Start();
    }

    /// <summary>Installs the package of <paramref name="sample"/> and offers its patch, so the first start updates.</summary>
    public void OfferPatch(SampleContent sample)
    {
        WritePackage(sample.Package);
        Publish(sample.Package);
        Publish(sample.Patch);
    }

    /// <summary>Stores preferences as an earlier run would have left them.</summary>
    public static void SetPreferences(IReadOnlyDictionary<string, string> values)
    {
        Preferences.Open(Path.Combine(Data, "preferences.json"));
        foreach (var (key, value) in values) Preferences.SetString(key, value);
        Preferences.Save();
    }

    /// <summary>Makes the watchdog see <paramref name="seconds"/> more time pass than did.</summary>
    public void SkewClock(double seconds) => skewTicks += (long)(seconds * TimeSpan.TicksPerSecond);

    public IEnumerable<string> RequestPaths => Server.Requests.Select(r => r.Path);

    /// <summary>Frames whose drawing held nothing at all (a black window), with the app's own scenes.</summary>
    public int EmptyFrames { get; private set; }

    /// <summary>One start of the app: fresh static state (as a new process has), the stored preferences read again
    /// from disk, the launcher scene until the framework has started (or <paramref name="until"/>).</summary>
    public void Start(Func<LauncherRig, bool>? until = null, double timeoutSeconds = 60, bool autoConfirm = true, RuntimePlatform? platform = null)
        => Start(null, until, timeoutSeconds, autoConfirm, platform);

    /// <summary>As <see cref="Start(Func{LauncherRig, bool}?, double, bool, RuntimePlatform?)"/>, with the app's
    /// own launcher and main scenes drawn every frame when <paramref name="appScenes"/> is given.</summary>
    public void Start(Trellis.Cli.RunSettings? appScenes, Func<LauncherRig, bool>? until = null, double timeoutSeconds = 60, bool autoConfirm = true, RuntimePlatform? platform = null)
    {
        App.Configure(PackageFolder, Data);
        ResetStatics();
        App.Platform = platform ?? App.DesktopPlatform();
        App.Activity = App.Platform == RuntimePlatform.Android ? new DesktopActivity() : null;
        Preferences.Open(Path.Combine(Data, "preferences.json"));
        Launcher.utcTicks = () => DateTime.UtcNow.Ticks + skewTicks;
        LauncherUI.autoConfirm = autoConfirm;
        Log.MessageReceived += Collect;
        using var host = new EngineHost();
        EmptyFrames = 0;
        if (appScenes != null)
        {
            Trellis.Cli.AppScenes.RegisterAll(host.Scenes, appScenes with { AutoConfirm = autoConfirm });
            host.Scenes.SceneLoaded += name =>
            {
                if (name != "launcher") return;
                UI = host.Scenes.Roots.Select(r => r.GetComponent<LauncherUI>()).FirstOrDefault(u => u != null);
                if (UI != null) Follow(UI);
            };
            host.DrawingEnabled = true;
            host.AddSystem(new SceneDrawSystem());
        }
        else
        {
            host.Scenes.Register("launcher", () =>
            {
                var scene = new SceneObject("launcher");
                var ui = scene.AddComponent<LauncherUI>();
                Follow(ui);
                UI = ui;
                scene.AddComponent<Launcher>().launcherUI = ui;
            });
            host.Scenes.Register("main", () => new SceneObject("main").AddComponent<MainBehaviour>());
        }
        host.Scenes.Load("launcher");
        var stop = until ?? (_ => KQLuaEnv.HasFramework);
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        Frames = 0;
        try
        {
            while (!stop(this))
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("the launcher did not get there in time; last tip: " + UI?.Tip + "; log tail: " + string.Join(" | ", Messages.TakeLast(8).Select(m => m.Text)) + "; requests: " + string.Join(" | ", Server.Requests.TakeLast(6)));
                host.Tick(0.05f);
                Frames++;
                if (host.DrawingEnabled && host.DrawList.Commands.Count == 0) EmptyFrames++;
                Observe();
                EachFrame?.Invoke(this);
                Thread.Sleep(1);
            }
        }
        finally
        {
            Log.MessageReceived -= Collect;
            LauncherUI.autoConfirm = false;
            App.Platform = App.DesktopPlatform();
            App.Activity = null;
        }
    }

    /// <summary>A script installed in the data folder, as plain text (installed scripts are stored encrypted with the
    /// build's script key).</summary>
    public static string InstalledScript(string relative) =>
        Xxtea.DecryptBase64(File.ReadAllText(Path.Combine(Data, "lua", relative)), LuaBuildSettings.ScriptKey);

    public bool Logged(string text) => Messages.Any(m => m.Text == text);

    // Every dialog as it opens: one answered by the auto-confirm in the frame it opened is never seen open between frames.
    private void Follow(LauncherUI ui)
    {
        ui.ProgressChanged += () => RecordProgress(ui);
        ui.DialogOpened += Dialogs.Add;
    }

    private void Observe()
    {
        var ui = UI;
        if (ui == null || EngineObject.IsAlive(ui) == false) return;
        RecordProgress(ui);
    }

    // On every change of the bar as well as once a frame: a frame may hold several changes, the first of them the
    // empty bar a step starts with.
    private void RecordProgress(LauncherUI ui)
    {
        if (ui.Tip != Language_config.tipTextUpdateAb) return;
        DownloadFills.Add(ui.Fill);
        if (ui.SpeedLine.Length > 0 && (SpeedLines.Count == 0 || SpeedLines[^1] != ui.SpeedLine)) SpeedLines.Add(ui.SpeedLine);
    }

    private void Collect(string text, string stack, LogKind kind)
    {
        lock (Messages) Messages.Add((text, kind));
        OnMessage?.Invoke(text);
    }

    // A new process starts with empty lists and no pending continuations in the launcher's static holders.
    private static void ResetStatics()
    {
        KQLuaEnv.Shutdown();
        // The transfer layer's registry of running downloads goes too (whichever downloader is built in).
        var downloaders = typeof(LauncherPatch).Assembly.GetTypes().Where(t => t.Name == "Downloader");
        foreach (var type in new[]
        {
            typeof(LauncherPatch), typeof(LauncherLocalRes), typeof(LauncherDownLoad), typeof(Launcher_param),
            typeof(LauncherTool), typeof(Param_config), typeof(LauncherObb),
        }.Concat(downloaders))
        {
            foreach (var field in type.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            {
                if (field.IsLiteral) continue;
                var value = field.GetValue(null);
                if (value is System.Collections.IList list && !list.IsFixedSize) list.Clear();
                else if (value is System.Collections.IDictionary map) map.Clear();
                else if (!field.IsInitOnly && typeof(Delegate).IsAssignableFrom(field.FieldType)) field.SetValue(null, null);
            }
        }
        // The bundle manager and the open bundles start empty in a new process too.
        AssetBundle.UnloadAll(true);
        var abMgr = typeof(AbMgr);
        foreach (var name in new[] { "abDic", "residentDic", "s_depPath" })
            (abMgr.GetField(name, System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)?.GetValue(null) as System.Collections.IDictionary)?.Clear();
        (abMgr.GetField("s_depPath", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)?.GetValue(null) as System.Collections.IList)?.Clear();
        abMgr.GetField("manifest", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)?.SetValue(null, null);
        abMgr.GetField("isInit", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)?.SetValue(null, false);
        AbMgr.ab_path = App.PersistentFolder + "/ver_data/ab/";
        Launcher_param.onlineParamDic = null;
        Launcher_param.res_list = "";
        LauncherObb.obb_state = null;
        LauncherDownLoad.downLoader = null;
        LauncherPatch.patch_size = 0;
        LauncherPatch.patch_size_t = 0;
        LauncherPatch.last_info_time = 0;
        LauncherPatch.all_zip_fileinfo = null;
    }

    public void Dispose()
    {
        Server.Dispose();
        KQLuaEnv.Shutdown();
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }
}
