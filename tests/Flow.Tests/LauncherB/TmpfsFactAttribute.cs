using System.Diagnostics;
using Xunit;

namespace Flow.Tests.LauncherB;

/// <summary>A test that mounts a small tmpfs; skipped, with the reason, where mounting is refused.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Refusal = new(Probe);

    public TmpfsFactAttribute()
    {
        if (Refusal.Value is { } why) Skip = "needs a small tmpfs: " + why;
    }

    /// <summary>Mounts a tmpfs of <paramref name="bytes"/> at <paramref name="folder"/>.</summary>
    public static void Mount(string folder, long bytes)
    {
        Directory.CreateDirectory(folder);
        var (code, err) = Run("mount", "-t", "tmpfs", "-o", "size=" + bytes, "tmpfs", folder);
        if (code != 0) throw new InvalidOperationException("mount refused: " + err);
    }

    // Lazy: a handle the test host still holds must not keep the mount in place for the next test.
    public static void Unmount(string folder) => Run("umount", "-l", folder);

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "not Linux";
        var folder = Path.Combine(Path.GetTempPath(), "trellis-tmpfs-probe-" + Environment.ProcessId);
        try
        {
            Directory.CreateDirectory(folder);
            var (code, err) = Run("mount", "-t", "tmpfs", "-o", "size=65536", "tmpfs", folder);
            if (code != 0) return "mount was refused (" + err.Trim() + ")";
            Run("umount", folder);
            return null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        finally
        {
            try { Directory.Delete(folder); }
            catch (IOException) { }
        }
    }

    private static (int Code, string Err) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, err);
    }
}
