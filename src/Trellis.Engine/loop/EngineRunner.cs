namespace Trellis.Engine;

/// <summary>Runs the frame loop on the calling thread: input, one engine frame, drawing, frame pacing.</summary>
public sealed class EngineRunner
{
    // Longer frames (a breakpoint, a stall) are cut so game time does not jump.
    private const double MaxFrameSeconds = 0.25;

    private readonly EngineHost _host;
    private readonly IClock _clock;
    private readonly IHostWindow _window;
    private readonly double _createdAt;

    public EngineRunner(EngineHost host, IClock clock, IHostWindow window)
    {
        _host = host;
        _clock = clock;
        _window = window;
        _createdAt = clock.Now;
        host.DrawingEnabled = window.Draws;
        host.GetOrAddSystem<SceneDrawSystem>();
    }

    /// <summary>Runs until quit, close, the frame limit or the stop condition; returns the number of frames run.</summary>
    public long Run(RunOptions options)
    {
        _host.MainThread.BindToCurrentThread();
        App.ListenForLowMemorySignal();
        var last = _clock.Now;
        // The first frame's interval starts when the runner is made: opening the first scene is that frame's work,
        // as it is under a display's clock, so it does not push the whole schedule back.
        var due = _createdAt;
        long frames = 0;
        var shotTaken = false;
        while (true)
        {
            _window.PollInput(_host.Input);
            var fps = App.TargetFrameRate > 0 ? App.TargetFrameRate : 60;
            var now = _clock.Now;
            var dt = options.Unpaced ? 1.0 / fps : Math.Min(now - last, MaxFrameSeconds);
            last = now;
            _host.Tick((float)dt);
            frames++;
            if (_window.Draws) _window.Present(_host.DrawList);
            if (options.ScreenshotPath != null && !shotTaken && frames >= options.ScreenshotFrame)
            {
                SaveScreenshot(options.ScreenshotPath);
                shotTaken = true;
            }
            if (_host.QuitRequested || _window.CloseRequested) break;
            if (options.MaxFrames is { } max && frames >= max) break;
            if (options.StopWhen?.Invoke() == true) break;
            if (!options.Unpaced) due = Pace(due, 1.0 / fps);
        }
        // A run that ended before the shot's frame (a signal, a quit, the stop condition) shows its last frame.
        if (options.ScreenshotPath != null && !shotTaken) SaveScreenshot(options.ScreenshotPath);
        Preferences.SaveIfChanged();
        return frames;
    }

    private void SaveScreenshot(string path)
    {
        _window.SaveScreenshot(path);
        Log.Info($"screenshot saved to {path}");
    }

    // Frames are due on a fixed schedule, so a sleep that ends a little early or late is made up by the next one and
    // the rate stays at the target on average; the loop sleeps the whole wait (no spinning), so an idle game costs
    // next to nothing. A loop that fell more than a frame behind starts a new schedule instead of racing to catch up.
    private double Pace(double previousDue, double frameSeconds)
    {
        var due = previousDue + frameSeconds;
        var now = _clock.Now;
        if (due < now - frameSeconds) return now;
        var wait = due - now;
        // Whole milliseconds, rounded down: waking a fraction early is harmless, oversleeping is what drops frames.
        if (wait >= 0.001) Thread.Sleep((int)(wait * 1000));
        return due;
    }
}
