using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using StbImageWriteSharp;
using Trellis.Engine;

namespace Trellis.Engine.Tests;

/// <summary>Writes small bundle files for tests, in the same format the build tool writes.</summary>
public sealed class BundleFiles : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("trellis-bundles-").FullName;

    public void Dispose()
    {
        AssetBundle.UnloadAll(true);
        Directory.Delete(Folder, recursive: true);
    }

    /// <summary>Writes a bundle; each asset is (name, type, bytes).</summary>
    public string Write(string name, params (string Name, string Type, byte[] Bytes)[] assets)
    {
        var path = Path.Combine(Folder, name.Replace('/', '_'));
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        var entries = new List<BundleIndexEntry>();
        foreach (var (assetName, type, bytes) in assets)
        {
            var entry = $"assets/{assetName}";
            using (var s = zip.CreateEntry(entry).Open()) s.Write(bytes);
            entries.Add(new BundleIndexEntry(assetName, type, entry, null, new JsonObject()));
        }
        using (var s = zip.CreateEntry(BundleFormat.IndexEntry).Open())
            s.Write(Encoding.UTF8.GetBytes(new BundleIndex(name, [], entries).ToJson()));
        return path;
    }

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A PNG of one colour.</summary>
    public static byte[] Png(int width, int height, byte r, byte g, byte b)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        using var m = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, m);
        return m.ToArray();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (asynchronous work finishes on a worker).</summary>
    public static void TickUntil(EngineHost host, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("asynchronous work did not finish");
            host.Tick(1 / 60f);
            Thread.Yield();
        }
    }
}
