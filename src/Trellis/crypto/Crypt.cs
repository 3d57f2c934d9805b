using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Skynet;

/// <summary>Byte-string crypto of the game server's handshake: DES with its tail rule, the 8-byte text hash,
/// the 64-bit exchange and keyed hashes, standard digests and text conversions.</summary>
public static class Crypt
{
    /// <summary>Modulus of the exchange, 2^64 - 59.</summary>
    public const ulong P = 0xFFFFFFFFFFFFFFC5UL;

    /// <summary>Generator of the exchange.</summary>
    public const ulong G = 5;

    // RFC 1321 initial chaining values.
    private const uint A = 0x67452301, B = 0xefcdab89, C = 0x98badcfe, D = 0x10325476;

    private static readonly uint[] k = BuildMd5Constants();

    private static readonly int[] r =
    [
        7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22,
        5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20,
        4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23,
        6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21,
    ];

    private static Random? random;

    public static byte[] RandomKey()
    {
        var key = new byte[8];
        byte x = 0;
        for (var i = 0; i < 8; i++)
        {
            key[i] = (byte)RandomNum();
            x ^= key[i];
        }
        // Flipping (not setting) the low bit: a first byte that already has it would leave the XOR at 0.
        if (x == 0) key[0] ^= 1;
        return key;
    }

    public static byte[] DesEncode(byte[] key, byte[] text)
    {
        CheckDesKey(key);
        ArgumentNullException.ThrowIfNull(text);
        var whole = text.Length & ~7;
        // Tail rule: the rest, one 0x80 byte and zeros to the block end, so a whole-block text gains a block.
        var padded = new byte[whole + 8];
        text.CopyTo(padded, 0);
        padded[text.Length] = 0x80;
        var output = new byte[padded.Length];
        DesBlockCipher.Transform(key, padded, output, decrypt: false);
        return output;
    }

    public static byte[] DesDecode(byte[] key, byte[] text)
    {
        var output = new byte[text?.Length ?? 0];
        var length = DesDecode(key, text!, output);
        return output.AsSpan(0, length).ToArray();
    }

    /// <summary>Decrypts all of <paramref name="text"/> into <paramref name="output"/> and returns the plaintext length.</summary>
    public static int DesDecode(byte[] key, byte[] text, byte[] output)
    {
        CheckDesKey(key);
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(output);
        if (text.Length == 0 || text.Length % 8 != 0)
            throw new ArgumentException(string.Format(CryptMessages.InvalidTextLength, text.Length));
        if (output.Length < text.Length)
            throw new ArgumentException($"output holds {output.Length} bytes, need {text.Length}", nameof(output));
        DesBlockCipher.Transform(key, text, output, decrypt: true);
        for (var i = text.Length - 1; i >= text.Length - 8; i--)
        {
            if (output[i] == 0) continue;
            if (output[i] == 0x80) return i;
            break;
        }
        throw new CryptographicException(CryptMessages.InvalidText);
    }

    public static byte[] HashKey(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var (h, j) = Hash(key);
        return push64(h, j);
    }

    public static string HexEncode(byte[] text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToHexStringLower(text);
    }

    /// <summary>Reads hex pairs (either case); a last odd character is ignored.</summary>
    public static byte[] HexDecode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.FromHexString(text.AsSpan(0, text.Length & ~1));
    }

    public static byte[] HMAC64(byte[] inputX, byte[] inputY)
    {
        var (x0, x1) = read64(inputX, CryptMessages.InvalidX);
        var (y0, y1) = read64Lenient(inputY);
        return hmac(x0, x1, y0, y1);
    }

    public static byte[] HMAC64_str(string inputX, string inputY) => HMAC64(Ascii(inputX), Ascii(inputY));

    public static byte[] HMAC64_MD5(byte[] inputX, byte[] inputY)
    {
        var (x0, x1) = read64(inputX, CryptMessages.InvalidX);
        var (y0, y1) = read64Lenient(inputY);
        return hmac_md5(x0, x1, y0, y1);
    }

    public static byte[] MD5(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return System.Security.Cryptography.MD5.HashData(data);
    }

    public static byte[] MD5(byte[] data, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(data);
        return System.Security.Cryptography.MD5.HashData(data.AsSpan(offset, count));
    }

    public static byte[] HMAC_MD5(byte[] key, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(data);
        return HMACMD5.HashData(key, data);
    }

    public static byte[] SHA1(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return System.Security.Cryptography.SHA1.HashData(data);
    }

    public static byte[] HMAC_SHA1(byte[] key, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(data);
        return HMACSHA1.HashData(key, data);
    }

    public static byte[] HMAC_HASH(byte[] x, byte[] text)
    {
        var (k0, k1) = read64(x, CryptMessages.InvalidKey);
        ArgumentNullException.ThrowIfNull(text);
        var (h0, h1) = Hash(text);
        return hmac(h0, h1, k0, k1);
    }

    public static string Base64Encode(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.ToBase64String(data);
    }

    public static byte[] Base64Decode(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return Convert.FromBase64String(s);
    }

    public static byte[] DHExchange(byte[] x)
    {
        var value = ToUInt64(read64(x, CryptMessages.InvalidDhKey));
        if (value == 0) throw new ArgumentException(CryptMessages.Zero);
        return pushqword(powmodp(G, value));
    }

    public static byte[] DHSecret(byte[] inputX, byte[] inputY)
    {
        var x = ToUInt64(read64(inputX, CryptMessages.InvalidX));
        var y = ToUInt64(read64Lenient(inputY));
        if (x == 0 || y == 0) throw new ArgumentException(CryptMessages.Zero);
        return pushqword(powmodp(x, y));
    }

    public static byte[] DHSecret_str(string inputX, string inputY) => DHSecret(Ascii(inputX), Ascii(inputY));

    /// <summary>Milliseconds since 1970-01-01 UTC, rounded to the nearest.</summary>
    internal static long GetTimeStamp() =>
        (long)Math.Round((DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds, MidpointRounding.AwayFromZero);

    internal static int RandomNum()
    {
        random ??= new Random(unchecked((int)GetTimeStamp()));
        return random.Next();
    }

    internal static (uint H, uint J) Hash(ReadOnlySpan<byte> text)
    {
        uint h = 5381, j = 1315423911;
        foreach (var c in text)
        {
            h = h * 33 + c;
            j ^= (j << 5) + c + (j >> 2);
        }
        return (h, j);
    }

    /// <summary>The 64 MD5 steps over one block, without adding the chaining values back and without padding.</summary>
    internal static (uint A, uint B, uint C, uint D) digest_md5(ReadOnlySpan<uint> w)
    {
        if (w.Length != 16) throw new ArgumentException("an MD5 block is 16 words", nameof(w));
        uint a = A, b = B, c = C, d = D;
        for (var i = 0; i < 64; i++)
        {
            uint f;
            int g;
            switch (i >> 4)
            {
                case 0: f = (b & c) | (~b & d); g = i; break;
                case 1: f = (d & b) | (~d & c); g = (5 * i + 1) & 15; break;
                case 2: f = b ^ c ^ d; g = (3 * i + 5) & 15; break;
                default: f = c ^ (b | ~d); g = (7 * i) & 15; break;
            }
            var next = b + uint.RotateLeft(a + f + k[i] + w[g], r[i]);
            a = d;
            d = c;
            c = b;
            b = next;
        }
        return (a, b, c, d);
    }

    private static byte[] hmac(uint x0, uint x1, uint y0, uint y1)
    {
        Span<uint> w = stackalloc uint[16];
        for (var i = 0; i < 4; i++)
        {
            w[4 * i] = x1;
            w[4 * i + 1] = x0;
            w[4 * i + 2] = y1;
            w[4 * i + 3] = y0;
        }
        var (a, b, c, d) = digest_md5(w);
        return push64(c ^ d, a ^ b);
    }

    private static byte[] hmac_md5(uint x0, uint x1, uint y0, uint y1)
    {
        Span<uint> w = stackalloc uint[16];
        for (var i = 0; i < 3; i++)
        {
            w[4 * i] = x0;
            w[4 * i + 1] = x1;
            w[4 * i + 2] = y0;
            w[4 * i + 3] = y1;
        }
        // The padding and bit length (384) of a 48-byte message, so the result is a folded standard MD5.
        w[12] = 0x80;
        w[13] = 0;
        w[14] = 384;
        w[15] = 0;
        var (a, b, c, d) = digest_md5(w);
        return push64((a + A) ^ (c + C), (b + B) ^ (d + D));
    }

    private static (uint W0, uint W1) read64(byte[] value, string error)
    {
        if (value == null || value.Length != 8) throw new ArgumentException(error);
        return (BinaryPrimitives.ReadUInt32LittleEndian(value), BinaryPrimitives.ReadUInt32LittleEndian(value.AsSpan(4)));
    }

    // Second arguments: the first 8 bytes count, more are ignored, fewer are out of range.
    private static (uint W0, uint W1) read64Lenient(byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length < 8) throw new ArgumentOutOfRangeException(nameof(value), $"{value.Length} bytes, need at least 8");
        return (BinaryPrimitives.ReadUInt32LittleEndian(value), BinaryPrimitives.ReadUInt32LittleEndian(value.AsSpan(4)));
    }

    private static byte[] push64(uint w0, uint w1)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, w0);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), w1);
        return bytes;
    }

    private static byte[] pushqword(ulong value)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, value);
        return bytes;
    }

    private static ulong ToUInt64((uint W0, uint W1) words) => ((ulong)words.W1 << 32) | words.W0;

    private static ulong mul_mod_p(ulong a, ulong b) => (ulong)((UInt128)a * b % P);

    /// <summary>Exact base^exponent mod P by square-and-multiply over 128-bit products.</summary>
    internal static ulong powmodp(ulong @base, ulong exponent)
    {
        @base %= P;
        ulong result = 1;
        while (exponent != 0)
        {
            if ((exponent & 1) != 0) result = mul_mod_p(result, @base);
            @base = mul_mod_p(@base, @base);
            exponent >>= 1;
        }
        return result;
    }

    private static void CheckDesKey(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != 8) throw new ArgumentException(string.Format(CryptMessages.InvalidKeySize, key.Length));
    }

    // One byte per UTF-16 unit; anything above 127 becomes '?'.
    private static byte[] Ascii(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var bytes = new byte[text.Length];
        for (var i = 0; i < text.Length; i++) bytes[i] = text[i] > 127 ? (byte)'?' : (byte)text[i];
        return bytes;
    }

    private static uint[] BuildMd5Constants()
    {
        var constants = new uint[64];
        for (var i = 0; i < 64; i++) constants[i] = (uint)(long)Math.Floor(Math.Abs(Math.Sin(i + 1)) * 4294967296.0);
        return constants;
    }
}
