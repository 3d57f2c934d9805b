using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using KQFwk.Core;
using Trellis.Engine;

namespace Trellis.Tools;

/// <summary>Writes ZIP archives with fixed entry times in path order, so the same content gives the same bytes
/// (and the same MD5) every time it is written.</summary>
public static class ArchiveWriter
{
    private static readonly DateTimeOffset FixedTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The archive of <paramref name="files"/> (path inside the archive to bytes).</summary>
    public static byte[] Zip(IEnumerable<KeyValuePair<string, byte[]>> files) =>
        ZipInOrder(files.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => (ContentPaths.CheckRelative(f.Key, "archive entry"), f.Value)),
            _ => CompressionLevel.Fastest);

    /// <summary>The archive of <paramref name="entries"/> in the order given, each compressed at the level
    /// <paramref name="level"/> picks for its name.</summary>
    public static byte[] ZipInOrder(IEnumerable<(string Name, byte[] Bytes)> entries, Func<string, CompressionLevel> level)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                var entry = zip.CreateEntry(name, level(name));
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

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>, creating its folder; a cut write leaves the
    /// old file, so a served tree never holds half an archive.</summary>
    public static void WriteFile(string path, byte[] bytes) => AtomicFile.WriteAllBytes(path, bytes);
}
