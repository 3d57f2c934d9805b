using System.Diagnostics;
using System.IO.Compression;

namespace Trellis.Bench;

/// <summary>Inputs of the transfer benchmarks, written at run time into a temporary folder (never committed).</summary>
internal static class TransferBenchData
{
    public static string NewFolder(string name)
    {
        var path = Path.Combine(Path.GetTempPath(), "trellis-bench-" + name + "-" + Environment.ProcessId);
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>A file of pseudo-random bytes, written in chunks so the generator itself stays small.</summary>
    public static void WriteRandomFile(string path, long size, int seed = 1)
    {
        var rng = new Random(seed);
        var chunk = new byte[1 << 20];
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 20);
        for (long done = 0; done < size; done += chunk.Length)
        {
            rng.NextBytes(chunk);
            f.Write(chunk, 0, (int)Math.Min(chunk.Length, size - done));
        }
    }

    /// <summary>Text-like content that deflates to about a third, like scripts and configuration.</summary>
    public static byte[] TextLike(Random rng, int size)
    {
        const string words = "local function return end then if else for in pairs ipairs self table string nil true false value key name item ";
        var bytes = new byte[size];
        for (var i = 0; i < size; i++) bytes[i] = (byte)words[rng.Next(words.Length)];
        return bytes;
    }

    public static void WriteArchive(string path, IEnumerable<(string Name, byte[] Data)> files)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, data) in files)
        {
            using var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
            s.Write(data);
        }
    }

    /// <summary>Runs a peer tool to the end; a failure is an error of the benchmark, not a figure.</summary>
    public static void Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed ({p.ExitCode}): {err}");
    }

    /// <summary>Peak resident memory of this process (VmHWM, kB), and its reset, on Linux.</summary>
    public static long PeakResidentKb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        return -1;
    }

    public static long ResidentKb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        return -1;
    }

    public static void ResetPeak()
    {
        try { File.WriteAllText("/proc/self/clear_refs", "5"); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
