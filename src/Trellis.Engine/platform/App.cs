using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Trellis.Engine;

/// <summary>The application: its folders, platform identity, activity, frame rate, screen, and quit/URL/low-memory.</summary>
public static class App
{
    private static PosixSignalRegistration? s_lowMemorySignal;

    /// <summary>The application's own data folder (where the package is installed).</summary>
    public static string DataFolder { get; private set; } = AppContext.BaseDirectory;

    /// <summary>The installation package's read-only data folder.</summary>
    public static string PackageFolder { get; private set; } = AppContext.BaseDirectory;

    /// <summary>The persistent data folder, writable, kept across runs.</summary>
    public static string PersistentFolder { get; private set; } = Path.Combine(AppContext.BaseDirectory, "data");

    public static RuntimePlatform Platform { get; set; } = DesktopPlatform();

    public static bool IsAndroid => Platform == RuntimePlatform.Android;

    public static bool IsIOS => Platform == RuntimePlatform.IOS;

    /// <summary>The Android activity; null off Android.</summary>
    public static IHostActivity? Activity { get; set; }

    /// <summary>Frames per second the host aims for; 0 or less means the host's default (60).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>Seconds before the screen may dim; -1 never, -2 the system's setting. Kept for the scripts and the
    /// platform; on the desktop it does not apply (the window never changes the system's screen saver).</summary>
    public static int SleepTimeout { get; set; } = -2;

    public static int ScreenWidth { get; set; } = 480;

    public static int ScreenHeight { get; set; } = 1040;

    private static ScreenOrientation? s_orientation;

    /// <summary>The screen's orientation: from the window's shape (portrait when taller than wide, landscape otherwise),
    /// so it changes as the window is resized; a platform that knows better may set it (Unknown goes back to the shape).</summary>
    public static ScreenOrientation Orientation
    {
        get => s_orientation ?? (ScreenHeight > ScreenWidth ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft);
        set => s_orientation = value == ScreenOrientation.Unknown ? null : value;
    }

    /// <summary>Goes back to the orientation told by the window's shape.</summary>
    public static void ResetOrientation() => s_orientation = null;

    /// <summary>Whether <see cref="OpenUrl"/> hands the address to the system (a desktop with a display); else it only logs.</summary>
    public static bool CanOpenUrls { get; set; }

    /// <summary>Raised on the main thread when the platform warns of low memory (SIGUSR1 on the desktop).</summary>
    public static event Action? LowMemory;

    /// <summary>Text put on and read from the system clipboard (the window backend sets the hooks).</summary>
    public static Func<string>? ClipboardGetter { get; set; }

    public static Action<string>? ClipboardSetter { get; set; }

    private static string s_clipboard = "";

    public static string Clipboard
    {
        get => ClipboardGetter?.Invoke() ?? s_clipboard;
        set
        {
            s_clipboard = value ?? "";
            ClipboardSetter?.Invoke(s_clipboard);
        }
    }

    /// <summary>Addresses given to <see cref="OpenUrl"/>, in order (the headless host only records them).</summary>
    public static List<string> OpenedUrls { get; } = new();

    public static void Configure(string packageFolder, string persistentFolder, string? dataFolder = null)
    {
        PackageFolder = Path.GetFullPath(packageFolder);
        PersistentFolder = Path.GetFullPath(persistentFolder);
        DataFolder = Path.GetFullPath(dataFolder ?? packageFolder);
        Directory.CreateDirectory(PersistentFolder);
    }

    public static RuntimePlatform DesktopPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop
        : RuntimePlatform.LinuxDesktop;

    public static void OpenUrl(string url)
    {
        Log.Info($"open url: {url}");
        OpenedUrls.Add(url);
        if (!CanOpenUrls || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto")) return;
        try
        {
            // The address goes as one argument, never through a shell.
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var info = new ProcessStartInfo(opener) { UseShellExecute = false };
            info.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(info)?.Dispose();
        }
        catch (Exception e) { Log.Warning($"could not open {url}: {e.Message}"); }
    }

    /// <summary>Ends the frame loop after the current frame; preferences are saved on the way out.</summary>
    public static void Quit()
    {
        Log.Info("application quit requested");
        EngineHost.Current?.RequestQuit();
    }

    /// <summary>Whether nobody watches the run (it ends on its own, such as a run until the game starts): a failure
    /// that would wait for a person ends the run instead, through <see cref="Fail"/>.</summary>
    public static bool Unattended { get; set; }

    /// <summary>Why the run cannot go on, once <see cref="Fail"/> was called; null otherwise.</summary>
    public static string? FailureReason { get; private set; }

    /// <summary>Ends the frame loop after the current frame because the run cannot go on; the command exits non-zero
    /// with <paramref name="reason"/>.</summary>
    public static void Fail(string reason)
    {
        Log.Error("the run cannot go on: " + reason);
        FailureReason ??= reason;
        EngineHost.Current?.RequestQuit();
    }

    /// <summary>Clears <see cref="FailureReason"/> (a new run in the same process).</summary>
    public static void ClearFailure() => FailureReason = null;

    /// <summary>Raises the low-memory notification on the main thread.</summary>
    public static void RaiseLowMemory()
    {
        var host = EngineHost.Current;
        if (host == null) LowMemory?.Invoke();
        else host.MainThread.Post(() => LowMemory?.Invoke());
    }

    /// <summary>Turns SIGUSR1 into the low-memory notification (desktop stand-in for the platform's warning).</summary>
    public static void ListenForLowMemorySignal()
    {
        if (s_lowMemorySignal != null || OperatingSystem.IsWindows()) return;
        const int sigusr1 = 10;
        s_lowMemorySignal = PosixSignalRegistration.Create((PosixSignal)sigusr1, ctx =>
        {
            ctx.Cancel = true;
            RaiseLowMemory();
        });
    }
}
