using System.Buffers;
using System.Security.Cryptography;

namespace Fwk.Util;

/// <summary>Digests of a whole file: the MD5 (RFC 1321), as lowercase hexadecimal or Base64 text, that manifests,
/// "content-md5" and the script utilities compare, and the SHA-256 a full package is checked against.</summary>
public static class FileDigest
{
    public const string FailMessage = "GetMD5HashFromFile() fail, error:";

    // Large reads straight into the hash, bypassing the stream's own buffer: the digest runs at the hash's speed.
    private const int ReadSize = 1 << 20;

    public static string Md5Hex(string path) => Convert.ToHexStringLower(Md5(path));

    public static string Md5Base64(string path) => Convert.ToBase64String(Md5(path));

    /// <summary>The SHA-256 of a whole file as lowercase hexadecimal, read as a stream (a full package is large).</summary>
    public static string Sha256Hex(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ReadSize, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>The 16 digest bytes; a file that cannot be opened or read raises an <see cref="IOException"/> whose
    /// message is <see cref="FailMessage"/> followed by the cause.</summary>
    public static byte[] Md5(string path)
    {
        // A file just downloaded was hashed as it arrived.
        if (KnownDigests.Find(path) is { } known) return known;
        var buffer = ArrayPool<byte>.Shared.Rent(ReadSize);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, FileOptions.SequentialScan);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            int n;
            while ((n = stream.Read(buffer, 0, ReadSize)) > 0) md5.AppendData(buffer, 0, n);
            return md5.GetHashAndReset();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new IOException(FailMessage + e.Message, e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
