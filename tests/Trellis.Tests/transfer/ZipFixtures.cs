using System.IO.Compression;
using System.Text;

namespace Trellis.Tests.Transfer;

/// <summary>Small archives built in memory; a null content makes a folder entry.</summary>
internal static class ZipFixtures
{
    public static byte[] Build(params (string Name, string? Content)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, content) in entries)
            {
                var entry = zip.CreateEntry(name, content?.StartsWith("STORED") == true ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                if (content == null) continue;
                using var s = entry.Open();
                s.Write(Encoding.UTF8.GetBytes(content));
            }
        }
        return buffer.ToArray();
    }

    /// <summary>Flips bytes inside the stored data of the entry whose content starts with <paramref name="marker"/>.</summary>
    public static byte[] Damage(byte[] archive, string marker)
    {
        var bytes = (byte[])archive.Clone();
        var m = Encoding.UTF8.GetBytes(marker);
        var at = bytes.AsSpan().IndexOf(m);
        if (at < 0) throw new InvalidOperationException("marker not found");
        for (var i = at + m.Length; i < at + m.Length + 8; i++) bytes[i] ^= 0x5A;
        return bytes;
    }

    public static string TempFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "trellis-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }
}
