using KQFwk.Core;
using Trellis.Engine;

namespace Trellis.Tests.Host;

/// <summary>
/// A headless engine with one package and one persistent folder for the whole test run (the script roots are taken
/// once per process), a fresh script tree and Lua environment per test, and the log collected.
/// </summary>
public sealed class HostHarness : IDisposable
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "trellis-host-tests-" + Environment.ProcessId);

    // The folder is shared by every test of the run, so it goes when the run ends.
    static HostHarness() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    };

    public static string Persistent => Path.Combine(Root, "data");

    public static string Package => Path.Combine(Root, "package");

    public List<(string Text, LogKind Kind)> Messages { get; } = new();

    public EngineHost Engine { get; }

    public HostHarness()
    {
        Directory.CreateDirectory(Package);
        App.Configure(Package, Persistent);
        if (Directory.Exists(LuaRoot)) Directory.Delete(LuaRoot, true);
        Directory.CreateDirectory(LuaRoot);
        KQLuaEnv.Shutdown();
        Log.MessageReceived += Collect;
        Engine = new EngineHost();
    }

    public static string LuaRoot => Path.Combine(Persistent, "lua");

    /// <summary>Writes a script under the persistent "lua/" folder, encrypted with the build's key unless plain.</summary>
    public static void WriteScript(string relativePath, string source, bool encrypted = true)
    {
        var path = Path.Combine(LuaRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, encrypted ? Xxtea.EncryptToBase64(source, LuaBuildSettings.ScriptKey) : source);
    }

    public IEnumerable<string> Errors => Messages.Where(m => m.Kind >= LogKind.Error).Select(m => m.Text);

    public void Frames(params float[] dts)
    {
        foreach (var dt in dts) Engine.Tick(dt);
    }

    /// <summary>Runs a chunk in the host's environment and returns its first result.</summary>
    public static object? Lua(string code) => KQLuaEnv.sEnv!.DoString(code).FirstOrDefault();

    private void Collect(string text, string stack, LogKind kind)
    {
        lock (Messages) Messages.Add((text, kind));
    }

    public void Dispose()
    {
        Engine.Dispose();
        Log.MessageReceived -= Collect;
        KQLuaEnv.Shutdown();
    }
}
