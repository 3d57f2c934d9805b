using System.Diagnostics;
using System.Security.Cryptography;
using Trellis.ContentServer;
using Trellis.Engine;
using Xunit;

namespace Trellis.Tests.Transfer;

/// <summary>A headless engine, a content server on 127.0.0.1 over a temporary root, and a local folder; the statics
/// of the download layer are reset around each test.</summary>
internal sealed class TransferFixture : IDisposable
{
    public readonly string Root;
    public readonly string Local;
    public readonly ContentServer.ContentServer Server;
    public readonly EngineHost Host = new();

    public TransferFixture()
    {
        var baseDir = ZipFixtures.TempFolder();
        Root = Path.Combine(baseDir, "root");
        Local = Path.Combine(baseDir, "local");
        Directory.CreateDirectory(Root);
        Server = ContentServer.ContentServer.Start(Root);
        Reset();
    }

    private static void Reset()
    {
        Fwk.Util.Downloader.downLoader_dic.Clear();
        Fwk.Util.Downloader.sTypeInfo.Clear();
        Fwk.Util.Downloader.BaseUrl = "";
        Launcher_param.ignore_down_verify = false;
        Launcher_param.res_list = "";
    }

    public byte[] Publish(string path, int size)
    {
        var bytes = RandomNumberGenerator.GetBytes(size);
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return bytes;
    }

    /// <summary>Runs frames until <paramref name="done"/>; real sockets need real time, so each frame yields briefly.</summary>
    public void RunUntil(Func<bool> done, int seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds), "condition not reached in time");
            Host.Tick(0.016f);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        Reset();
        Directory.Delete(Path.GetDirectoryName(Root)!, recursive: true);
    }
}
