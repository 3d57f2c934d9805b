using System.Buffers.Binary;
using System.Runtime.InteropServices;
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
        var buffer = new byte[((data.Length + 3) / 4 + 1) * 4];
        data.CopyTo(buffer, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(buffer.Length - 4), (uint)data.Length);
        Transform(buffer, key, encrypt: true);
        return buffer;
    }

    /// <summary>Decrypts what <see cref="Encrypt"/> made; a wrong key or damaged data fails the length check.</summary>
    public static byte[] Decrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        var buffer = (byte[])data.Clone();
        var length = DecryptInPlace(buffer, key);
        return length == buffer.Length ? buffer : buffer[..length];
    }

    /// <summary>Decrypts <paramref name="buffer"/> in place and returns the plaintext length (its first bytes).</summary>
    public static int DecryptInPlace(byte[] buffer, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentNullException.ThrowIfNull(key);
        if (buffer.Length == 0) return 0;
        if (buffer.Length % 4 != 0 || buffer.Length < 8)
            throw new InvalidDataException($"XXTEA data must be a multiple of 4 bytes and at least 8 bytes long, got {buffer.Length} bytes");
        Transform(buffer, key, encrypt: false);
        var length = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(buffer.Length - 4));
        var room = (uint)(buffer.Length - 4);
        // The stored length must fall inside the last data word; anything else means a wrong key or damaged data.
        if (length > room || length + 3 < room)
            throw new InvalidDataException("XXTEA length check failed: wrong key or damaged data");
        return (int)length;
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

    private static void Transform(byte[] buffer, byte[] key, bool encrypt)
    {
        Span<byte> fixedKey = stackalloc byte[16];
        key.AsSpan(0, Math.Min(16, key.Length)).CopyTo(fixedKey);
        Span<uint> k = stackalloc uint[4];
        for (var i = 0; i < 4; i++) k[i] = BinaryPrimitives.ReadUInt32LittleEndian(fixedKey[(i * 4)..]);
        var words = MemoryMarshal.Cast<byte, uint>(buffer.AsSpan());
        // Words are little-endian; on a big-endian machine they are swapped around the transform.
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(words, words);
        if (encrypt) EncryptWords(words, k);
        else DecryptWords(words, k);
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(words, words);
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, ReadOnlySpan<uint> k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));

    internal static void EncryptWords(Span<uint> v, ReadOnlySpan<uint> k)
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

    internal static void DecryptWords(Span<uint> v, ReadOnlySpan<uint> k)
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
