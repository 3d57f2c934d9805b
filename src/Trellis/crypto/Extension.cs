using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Trellis.Engine;

namespace KQFwk.Core;

/// <summary>Small utilities offered to the scripts: digests of texts and files, the game protocol's message codes
/// and buffer slices, CRC-16, appending to a file, copying and encrypting folder trees, Base64 in a named encoding.</summary>
public static class Extension
{
    private static readonly UTF8Encoding s_utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>True when <paramref name="o"/> is absent or destroyed.</summary>
    public static bool IsNull(EngineObject? o) => o is null || o.IsDestroyed || o.Equals(null);

    public static string EncodeMd5(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));
    }

    public static byte[] EncodeMd5_byte(string source) => Encoding.ASCII.GetBytes(EncodeMd5(source));

    public static int bytelen(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return bytes.Length;
    }

    /// <summary>The operation code of a message: a little-endian signed 32-bit value at byte offset 2.</summary>
    public static int opcode(byte[] buff)
    {
        ArgumentNullException.ThrowIfNull(buff);
        return BinaryPrimitives.ReadInt32LittleEndian(buff.AsSpan(2, 4));
    }

    public static int cpp_code(int opcode) => opcode & 0xFFFF;

    public static int lua_code(int opcode) => opcode >> 16;

    public static string bytes2string(byte[] bytes, int index, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Encoding.UTF8.GetString(bytes.AsSpan(index, count));
    }

    public static byte[] bytes2string1(byte[] bytes, int index, int count)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return bytes.AsSpan(index, count).ToArray();
    }

    /// <summary>CRC-16/MODBUS, high byte first; no bytes give 00 00.</summary>
    public static byte[] CRC16(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) return [0, 0];
        var crc = 0xFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (var bit = 0; bit < 8; bit++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xA001 : crc >> 1;
        }
        return [(byte)(crc >> 8), (byte)crc];
    }

    public static string FoleToCRC16(string filePathName)
    {
        ArgumentNullException.ThrowIfNull(filePathName);
        return Convert.ToHexString(CRC16(File.ReadAllBytes(filePathName)));
    }

    /// <summary>The CRC-16 of the text's UTF-8 bytes as 4 upper-case hex digits, as <see cref="FoleToCRC16"/> gives.</summary>
    public static string ToCRC16(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return Convert.ToHexString(CRC16(Encoding.UTF8.GetBytes(content)));
    }

    public static string EncodeMd5File(string path, bool is_hex) => Fwk.Util.FileDigest.Md5Hex(path);

    public static string EncodeMd5File_base64(string path, bool is_hex) => Fwk.Util.FileDigest.Md5Base64(path);

    /// <summary>Appends <paramref name="content"/> (plus "\n" unless <paramref name="f"/>) to path/name as UTF-8;
    /// false on any failure.</summary>
    public static bool WriteFile(string path, string name, string content, bool f)
    {
        try
        {
            Directory.CreateDirectory(path);
            File.AppendAllText(path + "/" + name, f ? content : content + "\n", s_utf8NoBom);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Copies the tree under <paramref name="srcPath"/> into the existing folder <paramref name="destPath"/>,
    /// replacing files of the same name.</summary>
    public static void CopyDirectory(string srcPath, string destPath)
    {
        ArgumentNullException.ThrowIfNull(srcPath);
        ArgumentNullException.ThrowIfNull(destPath);
        if (!Directory.Exists(destPath)) throw new DirectoryNotFoundException($"Could not find the destination folder '{destPath}'");
        RefuseNested(srcPath, destPath);
        CopyTree(srcPath, destPath);
    }

    private static void CopyTree(string srcPath, string destPath)
    {
        foreach (var entry in new DirectoryInfo(srcPath).EnumerateFileSystemInfos())
        {
            var target = Path.Combine(destPath, entry.Name);
            if (entry is DirectoryInfo)
            {
                Directory.CreateDirectory(target);
                CopyTree(entry.FullName, target);
            }
            else File.Copy(entry.FullName, target, overwrite: true);
        }
    }

    /// <summary>Encrypts every script text under <paramref name="srcPath"/> into the encrypted script format
    /// (Base64 of XXTEA over the UTF-8 source) at the same place under <paramref name="destPath"/>.</summary>
    public static void xxteaDirectory(string srcPath, string destPath, string key)
    {
        ArgumentNullException.ThrowIfNull(srcPath);
        ArgumentNullException.ThrowIfNull(destPath);
        ArgumentNullException.ThrowIfNull(key);
        RefuseNested(srcPath, destPath);
        EncryptTree(srcPath, destPath, key);
    }

    private static void EncryptTree(string srcPath, string destPath, string key)
    {
        Directory.CreateDirectory(destPath);
        foreach (var entry in new DirectoryInfo(srcPath).EnumerateFileSystemInfos())
        {
            var target = Path.Combine(destPath, entry.Name);
            if (entry is DirectoryInfo)
            {
                Directory.CreateDirectory(target);
                EncryptTree(entry.FullName, target, key);
            }
            else File.WriteAllText(target, Xxtea.EncryptToBase64(File.ReadAllText(entry.FullName, Encoding.UTF8), key), s_utf8NoBom);
        }
    }

    // A destination below its source would be listed as part of the source and copied into itself without end.
    private static void RefuseNested(string srcPath, string destPath)
    {
        var src = Path.TrimEndingDirectorySeparator(Path.GetFullPath(srcPath)) + Path.DirectorySeparatorChar;
        var dst = Path.TrimEndingDirectorySeparator(Path.GetFullPath(destPath)) + Path.DirectorySeparatorChar;
        if (dst.Length > src.Length && dst.StartsWith(src, StringComparison.Ordinal))
            throw new ArgumentException($"the destination '{destPath}' lies inside the source '{srcPath}'; the tree would be copied into itself");
    }

    public static string EncodeBase64(string code, string code_type)
    {
        ArgumentNullException.ThrowIfNull(code);
        return Convert.ToBase64String(TextEncodings.Find(code_type).GetBytes(code));
    }

    /// <summary>Decodes Base64 (bad Base64 is an error) and reads the bytes in the named encoding; an unknown
    /// encoding gives <paramref name="code"/> back unchanged.</summary>
    public static string DecodeBase64(string code, string code_type)
    {
        ArgumentNullException.ThrowIfNull(code);
        var bytes = Convert.FromBase64String(code);
        try
        {
            return TextEncodings.Find(code_type).GetString(bytes);
        }
        catch (Exception e) when (e is ArgumentException or DecoderFallbackException)
        {
            return code;
        }
    }

    /// <summary>Eight characters with code points 0 to 255 that never XOR to 0.</summary>
    public static string randomkey()
    {
        var random = new Random(Guid.NewGuid().GetHashCode());
        var chars = new char[8];
        var x = 0;
        for (var i = 0; i < 8; i++)
        {
            chars[i] = (char)(random.Next() & 0xFF);
            x ^= chars[i];
        }
        // Flipping (not setting) the low bit: a first character that already has it would leave the XOR at 0.
        if (x == 0) chars[0] = (char)(chars[0] ^ 1);
        return new string(chars);
    }

    public static string dhsecret() => "";

    public static string dhexchange(string s) => "";
}
