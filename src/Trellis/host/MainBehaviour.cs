using System.Globalization;
using Trellis.Engine;

namespace KQFwk.Core;

/// <summary>The main scene's host: starts the script framework and gives it its late call every frame.</summary>
public sealed class MainBehaviour : Behaviour
{
    public const string FrameRateLabel = "targetFrameRate: ";

    /// <summary>The full-width colon between hours, minutes and seconds of the log file stamps.</summary>
    public const string StampFormat = "yyyy-MM-dd_HH\uFF1Amm\uFF1Ass";

    private static readonly object FileGate = new();

    private string? log_name;
    private string? err_log_name;
    private bool _logSubscribed;

    /// <summary>Set by the scripts; called when the platform warns of low memory.</summary>
    public Action? OnLowMemory_func;

    /// <summary>After every other late call of the frame.</summary>
    public override int ExecutionOrder => int.MaxValue;

    /// <summary>Why the framework did not start in the last main scene; null when it started.</summary>
    public static string? StartFailure { get; private set; }

    protected override void Awake() => App.LowMemory += OnLowMemory;

    protected override void Start()
    {
        StartFailure = null;
        try
        {
            KQLuaEnv.Init();
            KQLuaEnv.Start();
        }
        catch (Exception e)
        {
            StartFailure = $"the script framework did not start: {e.Message}";
            Log.Error(StartFailure);
            KeptVersion.StartFailed(StartFailure);
            return;
        }
        KeptVersion.Confirmed();
        Cleanup.AfterStart();
        App.SleepTimeout = -1;
        Log.Info(FrameRateLabel + App.TargetFrameRate.ToString(CultureInfo.InvariantCulture));
        App.TargetFrameRate = 60;
        Log.Info(FrameRateLabel + App.TargetFrameRate.ToString(CultureInfo.InvariantCulture));
    }

    protected override void LateUpdate()
    {
        try
        {
            KQLuaEnv.LateUpdate(EngineHost.Current?.Time.DeltaTime ?? 0f);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
        KQLuaEnv.Maintenance();
    }

    protected override void OnDestroy()
    {
        App.LowMemory -= OnLowMemory;
        if (_logSubscribed) Log.MessageReceived -= HandleLog;
        _logSubscribed = false;
    }

    private void OnLowMemory() => OnLowMemory_func?.Invoke();

    /// <summary>Starts writing every log message to a new pair of dated files under the persistent data folder.</summary>
    public void LaunchHandleLog()
    {
        // A later call only moves on to new files; a second subscription would write every line twice.
        if (!_logSubscribed) Log.MessageReceived += HandleLog;
        _logSubscribed = true;
        var stamp = Stamp(DateTime.Now);
        var folder = App.PersistentFolder + "/dev_log";
        Directory.CreateDirectory(folder);
        log_name = CreateEmpty(folder + "/log" + stamp + ".txt");
        err_log_name = CreateEmpty(folder + "/err_log" + stamp + ".txt");
    }

    public static string Stamp(DateTime localTime) => localTime.ToString(StampFormat, CultureInfo.InvariantCulture);

    private static string CreateEmpty(string path)
    {
        if (!File.Exists(path)) File.WriteAllBytes(path, []);
        return path;
    }

    private void HandleLog(string text, string stack, LogKind kind)
    {
        var line = text + "\n";
        // Workers log too; one writer at a time keeps lines whole.
        lock (FileGate)
        {
            if (log_name != null) File.AppendAllText(log_name, line);
            if (kind != LogKind.Info && err_log_name != null) File.AppendAllText(err_log_name, line);
        }
    }
}
