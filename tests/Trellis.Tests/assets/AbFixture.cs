using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using KQFwk.Core;
using StbImageWriteSharp;
using Trellis.Engine;
using Trellis.Tools;

namespace Trellis.Tests;

/// <summary>An engine, a built bundle folder and a fresh manager. Bundles: a → b → c (text assets "a", "b", "c"),
/// ui (texture "logo", texts "hello" and "bye"), loner (text "x").</summary>
public sealed class AbFixture : IDisposable
{
    public readonly EngineHost Host = new();
    public readonly string Root = Directory.CreateTempSubdirectory("trellis-ab-").FullName;
    public readonly List<(LogKind Kind, string Text)> Logs = new();

    public AbFixture(bool build = true)
    {
        AbMgr.Reset();
        Log.MessageReceived += OnLog;
        if (!build) return;
        Write("src/c/c.txt", "C");
        Write("src/b/b.txt", "B");
        Write("src/b/_bundle.json", """{"dependencies": ["c"]}""");
        Write("src/a/a.txt", "A");
        Write("src/a/_bundle.json", """{"dependencies": ["b"]}""");
        Write("src/ui/logo.png", Png());
        Write("src/ui/hello.txt", "hello");
        Write("src/ui/bye.txt", "bye");
        Write("src/loner/x.txt", "x");
        BundleBuilder.Build(Path.Combine(Root, "src"), Out);
        AbMgr.ab_path = Out + "/";
    }

    public string Out => Path.Combine(Root, "out");

    public IEnumerable<string> Errors => Logs.Where(l => l.Kind >= LogKind.Error).Select(l => l.Text);

    private void OnLog(string text, string stack, LogKind kind) => Logs.Add((kind, text));

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        AbMgr.Reset();
        AssetBundle.UnloadAll(true);
        Host.Dispose();
        Directory.Delete(Root, recursive: true);
    }

    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Replaces the manifest bundle with one of the given direct dependencies (the builder refuses cycles).</summary>
    public void WriteManifest(string json)
    {
        var path = Path.Combine(Out, BundleFormat.ManifestBundleName);
        File.Delete(path);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        var index = new BundleIndex(BundleFormat.ManifestBundleName, [], [new BundleIndexEntry(BundleFormat.ManifestAssetName, BundleFormat.ManifestType, "m.json", null, new JsonObject())]);
        using (var w = new StreamWriter(zip.CreateEntry(BundleFormat.IndexEntry).Open())) w.Write(index.ToJson());
        using (var w = new StreamWriter(zip.CreateEntry("m.json").Open())) w.Write(json);
    }

    public static byte[] Png()
    {
        using var m = new MemoryStream();
        new ImageWriter().WritePng(new byte[] { 1, 2, 3, 255, 4, 5, 6, 255 }, 2, 1, ColorComponents.RedGreenBlueAlpha, m);
        return m.ToArray();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; asynchronous opens finish on a worker.</summary>
    public void TickUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("asynchronous work did not finish");
            Host.Tick(1 / 60f);
            Thread.Yield();
        }
    }

    /// <summary>Runs a few frames, so work that is not coming would have had its chance.</summary>
    public void TickFrames(int n)
    {
        for (var i = 0; i < n; i++) Host.Tick(1 / 60f);
    }

    /// <summary>The record of <paramref name="name"/> without adding a reference; null when there is none.</summary>
    public static AbItem? Record(string name) => AbMgr.Peek(name);
}
