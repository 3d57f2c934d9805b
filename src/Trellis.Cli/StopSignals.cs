using System.Runtime.InteropServices;

namespace Trellis.Cli;

/// <summary>Ctrl+C (SIGINT) and SIGTERM end the run at the next frame instead of killing it mid-write or being
/// swallowed by an embedded server; the exit code then says which signal it was (128 + its number).</summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile int _signal;

    public StopSignals()
    {
        _registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, On));
        _registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, On));
    }

    /// <summary>True once a stop signal arrived.</summary>
    public bool Received => _signal != 0;

    /// <summary>128 + the signal's number (130 for SIGINT, 143 for SIGTERM), or null when none arrived.</summary>
    public int? ExitCode => _signal == 0 ? null : 128 + _signal;

    private void On(PosixSignalContext context)
    {
        context.Cancel = true;
        var (number, name) = context.Signal == PosixSignal.SIGINT ? (2, "SIGINT") : (15, "SIGTERM");
        // A second signal means the run did not get to its next frame: end the process now.
        if (_signal != 0) Environment.Exit(128 + number);
        _signal = number;
        Console.Error.WriteLine($"trellis: {name} received, stopping");
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
