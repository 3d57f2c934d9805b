using System.Collections.Concurrent;
using System.Diagnostics;

namespace Flow.Tests.LauncherB;

/// <summary>The built `trellis` program as a child process (inside a virtual display when asked and none is
/// there), its output collected line by line.</summary>
public sealed class AppChild : IDisposable
{
    private readonly Process process;
    private readonly bool insideDisplay;

    private AppChild(Process process, bool insideDisplay) => (this.process, this.insideDisplay) = (process, insideDisplay);

    public ConcurrentQueue<string> Lines { get; } = new();

    public string Output => string.Join("\n", Lines);

    public static AppChild Start(bool window, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Trellis.Cli.dll");
        var xvfb = window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // A test run started from a background job inherits an ignored SIGINT, and a program keeps an ignored signal
        // ignored; the program is started the way a terminal starts it, with SIGINT at its default.
        var info = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("--default-signal=INT");
        if (xvfb)
        {
            info.ArgumentList.Add("xvfb-run");
            info.ArgumentList.Add("-a");
        }
        info.ArgumentList.Add("dotnet");
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        var child = new AppChild(new Process { StartInfo = info }, xvfb);
        child.process.OutputDataReceived += (_, e) => { if (e.Data != null) child.Lines.Enqueue(e.Data); };
        child.process.ErrorDataReceived += (_, e) => { if (e.Data != null) child.Lines.Enqueue(e.Data); };
        child.process.Start();
        child.process.BeginOutputReadLine();
        child.process.BeginErrorReadLine();
        return child;
    }

    /// <summary>Waits until a line after the first <paramref name="after"/> contains <paramref name="text"/>; fails the
    /// test with the output so far when none comes within a minute.</summary>
    public void WaitForLine(string text, int after = 0)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!Lines.Skip(after).Any(l => l.Contains(text, StringComparison.Ordinal)))
        {
            Xunit.Assert.True(DateTime.UtcNow < deadline, $"no line with \"{text}\":\n" + Output);
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits for the exit; false when it did not come in time.</summary>
    public bool Wait(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return false;
        process.WaitForExit();
        return true;
    }

    public int ExitCode => process.ExitCode;

    /// <summary>Sends a POSIX signal (2 SIGINT, 15 SIGTERM) to the program (not to a virtual display around it).</summary>
    public void Signal(int number)
    {
        var id = ProgramId();
        if (kill(id, number) != 0) throw new InvalidOperationException($"kill({id}, {number}) failed");
    }

    // Inside a virtual display the program is the child of xvfb-run that runs the dll (the other one is the display).
    private int ProgramId()
    {
        if (!insideDisplay) return process.Id;
        var children = File.ReadAllText($"/proc/{process.Id}/task/{process.Id}/children").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return children.Select(int.Parse).First(id => File.ReadAllText($"/proc/{id}/cmdline").Contains("Trellis.Cli.dll", StringComparison.Ordinal));
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>Ends the process at once, as a crash or a user's kill would.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
    }
}
