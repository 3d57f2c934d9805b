using System.Diagnostics;
using Trellis.ContentServer;
using Trellis.Engine;
using Trellis.Tools;

namespace Flow.Tests.LauncherA;

/// <summary>One launcher run on the headless engine: a package folder, a persistent data folder, the content server
/// on 127.0.0.1 with the online parameter service, the launcher scene and a "main" scene that only marks arrival.</summary>
internal sealed class LauncherRun : IDisposable
{
    public const string SetName = "flow";
    private readonly List<string> _log = new();
    private readonly object _logGate = new();

    public LauncherRun(RuntimePlatform? platform = null)
    {
        LauncherStatics.Reset();
        Root = Path.Combine(Path.GetTempPath(), "trellis-flow-" + Guid.NewGuid().ToString("N"));
        Package = Path.Combine(Root, "package");
        Data = Path.Combine(Root, "data");
        ServerRoot = Path.Combine(Root, "server");
        Directory.CreateDirectory(Package);
        Directory.CreateDirectory(ServerRoot);
        App.Configure(Package, Data);
        App.Platform = platform ?? App.DesktopPlatform();
        Activity = new DesktopActivity();
        App.Activity = App.Platform == RuntimePlatform.Android ? Activity : null;
        Preferences.Open(Path.Combine(Data, "preferences.json"));
        Params = new OnlineParams("/param");
        Server = ContentServer.Start(new ContentServerOptions { Root = ServerRoot, Params = Params });
        Log.MessageReceived += OnLog;
    }

    public string Root { get; }
    public string Package { get; }
    public string Data { get; }
    public string ServerRoot { get; }
    public ContentServer Server { get; }
    public OnlineParams Params { get; }
    public DesktopActivity Activity { get; }
    public EngineHost? Host { get; private set; }
    public Launcher? Launcher { get; private set; }
    public LauncherUI UI => Launcher?.launcherUI ?? throw new InvalidOperationException("the launcher has not started");
    public bool InMain => Host?.Scenes.ActiveScene == "main";

    public string ParamUrl => Server.Url("param");

    public IReadOnlyList<string> Lines
    {
        get { lock (_logGate) return _log.ToList(); }
    }

    private void OnLog(string text, string stack, LogKind kind)
    {
        lock (_logGate) _log.Add(text);
    }

    /// <summary>Writes the installation package of <paramref name="release"/> with the server's parameter address.</summary>
    public void WritePackage(ContentRelease release, string apkVer = "1", string bigPackageVer = "1", string? serverUrl = null) =>
        ContentWriter.WritePackage(release, Package, new PackageSettings
        {
            ServerUrl = serverUrl ?? ParamUrl,
            OnlineParam = SetName,
            ApkVer = apkVer,
            BigPackageVer = bigPackageVer,
        });

    /// <summary>Publishes <paramref name="release"/> on the content server and announces it online (the record the
    /// service answers for the package's set), so the patch stages find it current.</summary>
    public OnlineParamRecord Announce(ContentRelease release, Func<OnlineParamRecord, OnlineParamRecord>? change = null)
    {
        var published = ContentWriter.WriteServerRelease(release, ServerRoot);
        var record = new OnlineParamRecord
        {
            Ver = release.Ver,
            OssPath = Server.BaseAddress,
            ConfigVer = release.ConfigVer,
            VaqVer = release.FwkVer,
            VaqSize = published.FwkSize,
            GemeVer = release.GameVer,
            GemeSize = published.GameSize,
        };
        if (change != null) record = change(record);
        Params.Set(SetName, record.ToJson());
        return record;
    }

    /// <summary>Starts the engine with the launcher scene.</summary>
    public void Start()
    {
        if (Host != null)
        {
            // A later start is a new process: the static holders begin empty again.
            Host.Dispose();
            LauncherStatics.Reset();
            Counters.Clear();
        }
        Host = new EngineHost();
        Host.MainThread.BindToCurrentThread();
        Host.Scenes.Register("launcher", () =>
        {
            var obj = new SceneObject("Launcher");
            var ui = obj.AddComponent<LauncherUI>();
            // Every counter the screen held: two changes within one frame would hide the first from a sample per frame.
            ui.ProgressChanged += () => RecordCounter(ui);
            Launcher = obj.AddComponent<Launcher>();
            Launcher.launcherUI = ui;
        });
        Host.Scenes.Register("main", () => new SceneObject("Main"));
        Host.Scenes.Load("launcher");
        Frame();
    }

    /// <summary>Every counter text the screen showed, in order.</summary>
    public List<string> Counters { get; } = new();

    public void Frame(float dt = 0.05f)
    {
        Host!.Tick(dt);
        if (Launcher?.launcherUI is { } ui) RecordCounter(ui);
    }

    private void RecordCounter(LauncherUI ui)
    {
        if (Counters.Count == 0 || Counters[^1] != ui.ProgressLabel) Counters.Add(ui.ProgressLabel);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails with the log when it does not within the time.</summary>
    public void RunUntil(Func<bool> done, string what, double wallSeconds = 60, float dt = 0.05f)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds)
                throw new Xunit.Sdk.XunitException($"timed out waiting for {what}; log:\n" + string.Join("\n", Lines));
            Frame(dt);
            // Requests and extraction complete on other threads; give them a moment between frames.
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs until a dialog is open and returns its text.</summary>
    public string WaitForDialog(double wallSeconds = 60)
    {
        RunUntil(() => Launcher != null && UI.DialogVisible, "a dialog", wallSeconds);
        return UI.DialogContent;
    }

    /// <summary>Presses the confirm button and runs the frames of its click delay.</summary>
    public void Confirm()
    {
        UI.onOKClicked();
        // Done when the action ran: no dialog pending, or the action opened the next one.
        RunUntil(() => !UI.IsShowDialog || UI.DialogVisible, "the confirm action");
    }

    public bool Logged(string line) => Lines.Contains(line);

    public string Persistent(string relative) => Path.Combine(Data, relative);

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Host?.Dispose();
        Server.Dispose();
        LauncherStatics.Reset();
        Preferences.Open(null);
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
