using System.Buffers.Binary;
using System.Text;

namespace KQFwk.Core;

/// <summary>
/// XXTEA (corrected block TEA) over little-endian 32-bit words, in the usual byte-array form: the key is cut or
/// zero-padded to 16 bytes and the plaintext length travels in an extra last word that decryption checks.
/// </summary>
public static class Xxtea
{
    private const uint Delta = 0x9E3779B9;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Encrypts <paramref name="data"/>; an empty input gives an empty output.</summary>
    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        if (data.Length == 0) return [];
        var words = new uint[(data.Length + 3) / 4 + 1];
        ToWords(data, words);
        words[^1] = (uint)data.Length;
        EncryptWords(words, KeyWords(key));
        return ToBytes(words, words.Length * 4);
    }

    /// <summary>Decrypts what <see cref="Encrypt"/> made; a wrong key or damaged data fails the length check.</summary>
    public static byte[] Decrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        if (data.Length == 0) return [];
        if (data.Length % 4 != 0 || data.Length < 8)
            throw new InvalidDataException($"XXTEA data must be a multiple of 4 bytes and at least 8 bytes long, got {data.Length} bytes");
        var words = new uint[data.Length / 4];
        ToWords(data, words);
        DecryptWords(words, KeyWords(key));
        var length = words[^1];
        var room = (uint)(words.Length - 1) * 4;
        // The stored length must fall inside the last data word; anything else means a wrong key or damaged data.
        if (length > room || length + 3 < room)
            throw new InvalidDataException("XXTEA length check failed: wrong key or damaged data");
        return ToBytes(words, (int)length);
    }

    /// <summary>UTF-8 text in, Base64 of the ciphertext out; the key text is taken as UTF-8 bytes.</summary>
    public static string EncryptToBase64(string source, string keyText)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(keyText);
        return Convert.ToBase64String(Encrypt(Utf8.GetBytes(source), Utf8.GetBytes(keyText)));
    }

    /// <summary>Base64 of a ciphertext in, the decrypted UTF-8 text out.</summary>
    public static string DecryptBase64(string base64, string keyText)
    {
        ArgumentNullException.ThrowIfNull(base64);
        ArgumentNullException.ThrowIfNull(keyText);
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(base64);
        }
        catch (FormatException e)
        {
            throw new InvalidDataException("encrypted text is not valid Base64", e);
        }
        return Utf8.GetString(Decrypt(cipher, Utf8.GetBytes(keyText)));
    }

    private static uint[] KeyWords(byte[] key)
    {
        Span<byte> fixedKey = stackalloc byte[16];
        key.AsSpan(0, Math.Min(16, key.Length)).CopyTo(fixedKey);
        var k = new uint[4];
        for (var i = 0; i < 4; i++) k[i] = BinaryPrimitives.ReadUInt32LittleEndian(fixedKey[(i * 4)..]);
        return k;
    }

    private static void ToWords(byte[] data, uint[] words)
    {
        var whole = data.Length / 4;
        for (var i = 0; i < whole; i++) words[i] = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(i * 4));
        for (var i = whole * 4; i < data.Length; i++) words[i / 4] |= (uint)data[i] << (8 * (i % 4));
    }

    private static byte[] ToBytes(uint[] words, int length)
    {
        var bytes = new byte[words.Length * 4];
        for (var i = 0; i < words.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), words[i]);
        return length == bytes.Length ? bytes : bytes[..length];
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));

    internal static void EncryptWords(uint[] v, uint[] k)
    {
        var n = v.Length;
        var rounds = 6 + 52 / n;
        uint sum = 0, z = v[n - 1];
        while (rounds-- > 0)
        {
            sum += Delta;
            var e = (sum >> 2) & 3;
            uint y;
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] += Mx(sum, y, z, p, e, k);
            }
            y = v[0];
            z = v[n - 1] += Mx(sum, y, z, p, e, k);
        }
    }

    internal static void DecryptWords(uint[] v, uint[] k)
    {
        var n = v.Length;
        var rounds = 6 + 52 / n;
        var sum = (uint)rounds * Delta;
        var y = v[0];
        while (rounds-- > 0)
        {
            var e = (sum >> 2) & 3;
            uint z;
            int p;
            for (p = n - 1; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] -= Mx(sum, y, z, p, e, k);
            }
            z = v[n - 1];
            y = v[0] -= Mx(sum, y, z, p, e, k);
            sum -= Delta;
        }
    }
}
