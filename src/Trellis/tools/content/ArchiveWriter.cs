using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using KQFwk.Core;

namespace Trellis.Tools;

/// <summary>Writes ZIP archives with fixed entry times in path order, so the same content gives the same bytes
/// (and the same MD5) every time it is written.</summary>
public static class ArchiveWriter
{
    private static readonly DateTimeOffset FixedTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The archive of <paramref name="files"/> (path inside the archive to bytes).</summary>
    public static byte[] Zip(IEnumerable<KeyValuePair<string, byte[]>> files)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                ContentPaths.CheckRelative(path, "archive entry");
                var entry = zip.CreateEntry(path, CompressionLevel.Fastest);
                entry.LastWriteTime = FixedTime;
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>The archive of a script set, every source encrypted with <paramref name="key"/>.</summary>
    public static byte[] ZipScripts(ScriptArchive scripts, string key) => Zip(scripts.Sources.Select(s =>
        KeyValuePair.Create(s.Key, Encoding.ASCII.GetBytes(Xxtea.EncryptToBase64(s.Value, key)))));

    /// <summary>MD5 as 32 lowercase hexadecimal digits.</summary>
    public static string Md5Hex(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>, creating its folder.</summary>
    public static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
