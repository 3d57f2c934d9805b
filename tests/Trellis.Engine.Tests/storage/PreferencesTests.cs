/*
 * Checks that preferences keep their types, survive restarts and killed saves, and handle corrupt
 * or blocked files. Preferences is static, so a test opens it on a file in its own temporary
 * folder, and a second Open of that file reads back what reached the disk. Tests that need another
 * process start the PrefsChild program, which must be built beforehand in the same configuration.
 */
using System.Diagnostics;
using System.Text.Json;
using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("trellis-prefs-").FullName;

    private string File_ => Path.Combine(_folder, "preferences.json");

    public void Dispose()
    {
        // The static state is taken off this test's file before the folder goes.
        Preferences.Open(null);
        Directory.Delete(_folder, recursive: true);
    }

    private static string ChildDll()
    {
        // For a base folder ending in bin/Debug/net10.0/ this gives Debug. Without the trim,
        // GetDirectoryName would only drop the last slash and the result would be net10.0.
        var config = Path.GetFileName(Path.GetDirectoryName(AppContext.BaseDirectory.TrimEnd('/'))!);
        var dll = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "PrefsChild", "bin", config, "net10.0", "PrefsChild.dll"));
        Assert.True(File.Exists(dll), $"child program missing at {dll}");
        return dll;
    }

    /// <summary>
    /// ArgumentList passes the arguments separately, so paths need no quoting. The caller disposes
    /// the process, and may read its redirected output.
    /// </summary>
    private static Process StartChild(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(ChildDll());
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    [Fact]
    public void Values_keep_their_kinds_and_survive_a_restart_of_the_process()
    {
        Preferences.Open(File_);
        Preferences.SetString("text", "1");
        Preferences.SetInt("int", 42);
        Preferences.SetFloat("float", 2f);
        Preferences.SetString("中文", "值");
        Preferences.Save();

        // The child adds a key to the file saved above. The reads that follow show that its save
        // kept the keys already there.
        using (var child = StartChild("set", File_, "from-child", "yes")) child.WaitForExit();

        Preferences.Open(File_);
        Assert.Equal("1", Preferences.GetString("text"));
        // Kinds are not converted: the text "1" and the float 2 both read as 0 through GetInt.
        Assert.Equal(0, Preferences.GetInt("text"));
        Assert.Equal(42, Preferences.GetInt("int"));
        Assert.Equal(2f, Preferences.GetFloat("float"));
        Assert.Equal(0, Preferences.GetInt("float"));
        Assert.Equal("值", Preferences.GetString("中文"));
        Assert.Equal("yes", Preferences.GetString("from-child"));
        Assert.Equal("fallback", Preferences.GetString("absent", "fallback"));
        Preferences.DeleteKey("text");
        Assert.False(Preferences.HasKey("text"));
    }

    [Fact]
    public void A_save_killed_halfway_always_leaves_a_file_that_parses()
    {
        // A fixed seed repeats the same delays, from 5 to 59 ms, though where the kill lands
        // within a save still varies.
        var rng = new Random(7);
        for (var round = 0; round < 5; round++)
        {
            using var child = StartChild("loop", File_);
            // Waiting for this line keeps the child's start-up time out of the delay, so the kill
            // comes once saving has begun.
            Assert.Equal("saving", child.StandardOutput.ReadLine());
            Thread.Sleep(rng.Next(5, 60));
            child.Kill();
            // Kill doesn't wait for the process to end, so the file is read only after the exit.
            child.WaitForExit();
            // Parse throws on a half-written file, which fails the test.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(File_));
            Assert.True(doc.RootElement.TryGetProperty("counter", out _));
        }
    }

    [Fact]
    public void A_corrupt_file_is_moved_aside_and_reported()
    {
        File.WriteAllText(File_, "{\"a\": \"1\", broken");
        var errors = new List<string>();
        void OnLog(string text, string stack, LogKind kind) { if (kind == LogKind.Error) errors.Add(text); }
        Log.MessageReceived += OnLog;
        try { Preferences.Open(File_); }
        finally { Log.MessageReceived -= OnLog; }

        Assert.Empty(Preferences.Keys);
        Assert.False(File.Exists(File_));
        // The damaged text is kept unchanged under a new name, and the error names both paths so
        // that a user can find it.
        var aside = Assert.Single(Directory.GetFiles(_folder, "preferences.json.corrupt-*"));
        Assert.Equal("{\"a\": \"1\", broken", File.ReadAllText(aside));
        Assert.Contains(errors, e => e.Contains(File_) && e.Contains(aside));
    }

    [Fact]
    public void A_corrupt_file_that_cannot_be_moved_aside_is_not_reported_as_moved()
    {
        File.WriteAllText(File_, "{ broken");
        // Folders in the way of every name the move may pick in the next seconds.
        var now = DateTime.UtcNow;
        // The names carry a time to the second, so five folders cover the current second and the
        // next four. The file inside keeps them from being empty.
        for (var s = 0; s < 5; s++)
        {
            var blocker = Path.Combine(_folder, "preferences.json.corrupt-" + now.AddSeconds(s).ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(blocker);
            File.WriteAllText(Path.Combine(blocker, "x"), "");
        }
        var errors = new List<string>();
        void OnLog(string text, string stack, LogKind kind) { if (kind == LogKind.Error) errors.Add(text); }
        Log.MessageReceived += OnLog;
        try { Preferences.Open(File_); }
        finally { Log.MessageReceived -= OnLog; }

        Assert.Empty(Preferences.Keys);
        // With the move blocked, the damaged file stays where it was, while the preferences still
        // open empty.
        Assert.Equal("{ broken", File.ReadAllText(File_));
        var error = Assert.Single(errors);
        Assert.Contains("could not be moved aside", error);
        Assert.DoesNotContain("it was moved", error);
    }

    [Fact]
    public void A_save_that_fails_keeps_the_change_for_the_next_save()
    {
        Preferences.Open(File_);
        Preferences.SetString("a", "1");
        Preferences.Save();
        // The temporary file of the save cannot be made: a folder is in its place.
        var blocker = File_ + ".tmp" + Environment.ProcessId;
        Directory.CreateDirectory(blocker);
        Preferences.SetString("a", "2");

        Assert.False(Preferences.TrySave(out var error));
        Assert.Contains(File_, error);
        // SaveIfChanged doesn't throw when the save fails. The change stays marked as unsaved,
        // which lets the call after the blocker is gone write it.
        Preferences.SaveIfChanged();
        Assert.True(Preferences.HasUnsavedChanges);

        Directory.Delete(blocker);
        Preferences.SaveIfChanged();
        // Opening again reads from disk, so the "2" shows that the retried save got there.
        Preferences.Open(File_);
        Assert.Equal("2", Preferences.GetString("a"));
        // Setting a value it already has leaves nothing to save.
        Preferences.SetString("a", "2");
        Assert.False(Preferences.HasUnsavedChanges);
    }
}
