using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Skynet;
using Xunit;

namespace Trellis.Tests.Crypto;

public class CryptTests
{
    [Theory]
    [InlineData("", "05150000a7c6674e")]
    [InlineData("abc", "8b5c880ba1179b1a")]
    public void HashKey_vectors(string text, string expected)
    {
        Assert.Equal(expected, Crypt.HexEncode(Crypt.HashKey(Encoding.ASCII.GetBytes(text))));
    }

    [Fact]
    public void Md5_compression_is_the_standard_block_function_without_the_chaining_values_added()
    {
        // A 55-byte message pads to exactly one block, so MD5(m) = compression(block) + initial values.
        var message = Enumerable.Range(0, 55).Select(i => (byte)(i * 37 + 11)).ToArray();
        var block = new byte[64];
        message.CopyTo(block, 0);
        block[55] = 0x80;
        BinaryPrimitives.WriteUInt64LittleEndian(block.AsSpan(56), 55 * 8);
        var words = Enumerable.Range(0, 16).Select(i => BinaryPrimitives.ReadUInt32LittleEndian(block.AsSpan(4 * i))).ToArray();

        var (a, b, c, d) = Crypt.digest_md5(words);

        var md5 = MD5.HashData(message);
        Assert.Equal(Word(md5, 0), a + 0x67452301);
        Assert.Equal(Word(md5, 1), b + 0xefcdab89);
        Assert.Equal(Word(md5, 2), c + 0x98badcfe);
        Assert.Equal(Word(md5, 3), d + 0x10325476);
    }

    [Fact]
    public void HMAC64_on_inputs_that_form_a_padded_block_matches_the_standard_md5()
    {
        // w = x1 x0 y1 y0 four times is a valid last block of a 55-byte message when x0 carries the 0x80 byte
        // in its top byte, y1 is the bit length 440 and y0 is 0; the result is (c^d, a^b) of the raw compression.
        const uint x1 = 0x3c2b1a09, x0 = 0x80a1b2c3, y1 = 440, y0 = 0;
        var x = Words(x0, x1);
        var y = Words(y0, y1);
        var block = new byte[64];
        for (var i = 0; i < 4; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(16 * i), x1);
            BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(16 * i + 4), x0);
            BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(16 * i + 8), y1);
            BinaryPrimitives.WriteUInt32LittleEndian(block.AsSpan(16 * i + 12), y0);
        }
        var md5 = MD5.HashData(block.AsSpan(0, 55));
        uint a = Word(md5, 0) - 0x67452301, b = Word(md5, 1) - 0xefcdab89, c = Word(md5, 2) - 0x98badcfe, d = Word(md5, 3) - 0x10325476;

        Assert.Equal(Words(c ^ d, a ^ b), Crypt.HMAC64(x, y));
        // Only the first 8 bytes of the second argument count.
        Assert.Equal(Crypt.HMAC64(x, y), Crypt.HMAC64(x, [.. y, 1, 2, 3]));
    }

    [Theory]
    [InlineData("0000000000000000", "0000000000000000")]
    [InlineData("0102030405060708", "f0e0d0c0b0a09080")]
    [InlineData("ffffffffffffffff", "00ff00ff00ff00ff")]
    public void HMAC64_MD5_is_the_folded_md5_of_x_y_three_times(string xHex, string yHex)
    {
        var x = Convert.FromHexString(xHex);
        var y = Convert.FromHexString(yHex);
        var digest = MD5.HashData([.. x, .. y, .. x, .. y, .. x, .. y]);
        var folded = Enumerable.Range(0, 8).Select(i => (byte)(digest[i] ^ digest[i + 8])).ToArray();

        Assert.Equal(folded, Crypt.HMAC64_MD5(x, y));
    }

    public static TheoryData<string, string, string, string> KeyedHashCases()
    {
        var data = new TheoryData<string, string, string, string>();
        foreach (var line in File.ReadAllLines(Path.Combine(CryptoFixtures.Folder, "hmac64.txt")))
        {
            var parts = line.Split(' ');
            data.Add(parts[0], parts[1], parts[2], parts[3]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(KeyedHashCases))]
    public void Keyed_64_bit_hashes_match_the_independent_vectors(string op, string x, string text, string expected)
    {
        var xb = CryptoFixtures.Hex(x);
        var tb = CryptoFixtures.Hex(text);
        var result = op == "HMAC64" ? Crypt.HMAC64(xb, tb) : Crypt.HMAC_HASH(xb, tb);
        Assert.Equal(expected, Crypt.HexEncode(result));
    }

    [Fact]
    public void The_str_forms_use_ascii_with_question_marks()
    {
        Assert.Equal(Crypt.HMAC64("abcdefgh"u8.ToArray(), "a?c?efgh"u8.ToArray()), Crypt.HMAC64_str("abcdefgh", "aéc\u4e2defgh"));
        Assert.Equal(Crypt.DHSecret("abcdefgh"u8.ToArray(), "12345678"u8.ToArray()), Crypt.DHSecret_str("abcdefgh", "12345678"));
    }

    [Theory]
    [InlineData(1UL, 5UL)]
    [InlineData(2UL, 25UL)]
    [InlineData(64UL, 0UL)]
    [InlineData(0xFFFFFFFFFFFFFFC4UL, 1UL)] // P - 1: Fermat
    [InlineData(0xFFFFFFFFFFFFFFFFUL, 0UL)]
    [InlineData(0x8000000000000001UL, 0UL)]
    public void DHExchange_is_exact_modular_power_of_5(ulong x, ulong expectedOrZeroForBigInteger)
    {
        var expected = expectedOrZeroForBigInteger != 0
            ? expectedOrZeroForBigInteger
            : (ulong)BigInteger.ModPow(5, x, Crypt.P);
        Assert.Equal(Qword(expected), Crypt.DHExchange(Qword(x)));
    }

    [Theory]
    [InlineData(2UL, 3UL)]
    [InlineData(0xFFFFFFFFFFFFFFC5UL, 7UL)] // base = P
    [InlineData(0xFFFFFFFFFFFFFFC6UL, 7UL)] // base above P
    [InlineData(0xFFFFFFFFFFFFFFFFUL, 0xFFFFFFFFFFFFFFFFUL)]
    [InlineData(0xFFFFFFFFFFFFFFC4UL, 0x123456789ABCDEFUL)]
    public void DHSecret_is_exact_modular_power(ulong x, ulong y)
    {
        Assert.Equal(Qword((ulong)BigInteger.ModPow(x, y, Crypt.P)), Crypt.DHSecret(Qword(x), Qword(y)));
    }

    [Fact]
    public void Exchange_gives_both_sides_the_same_secret_and_random_keys_never_xor_to_zero()
    {
        // About one key in 512 XORs to 0 with the low bit of its first byte already set; enough draws meet one.
        for (var n = 0; n < 5000; n++)
        {
            var key = Crypt.RandomKey();
            Assert.Equal(8, key.Length);
            Assert.NotEqual(0, key.Aggregate(0, (acc, v) => acc ^ v));
        }
        for (var n = 0; n < 20; n++)
        {
            var a = Crypt.RandomKey();
            var b = Crypt.RandomKey();
            Assert.Equal(Crypt.DHSecret(Crypt.DHExchange(a), b), Crypt.DHSecret(Crypt.DHExchange(b), a));
        }
    }

    public static TheoryData<string, Func<object>, string?> Failures() => new()
    {
        { "HMAC64 x", () => Crypt.HMAC64(new byte[7], new byte[8]), "Invalid uint64 x" },
        { "HMAC64_str x", () => Crypt.HMAC64_str("abcdefghi", "abcdefgh"), "Invalid uint64 x" },
        { "HMAC64_MD5 x", () => Crypt.HMAC64_MD5(new byte[9], new byte[8]), "Invalid uint64 x" },
        { "DHSecret x", () => Crypt.DHSecret(new byte[0], new byte[8]), "Invalid uint64 x" },
        { "DHSecret_str x", () => Crypt.DHSecret_str("abc", "abcdefgh"), "Invalid uint64 x" },
        { "HMAC_HASH key", () => Crypt.HMAC_HASH(new byte[4], new byte[8]), "Invalid uint64 key" },
        { "DHExchange size", () => Crypt.DHExchange(new byte[16]), "Invalid dh uint64 key" },
        { "DHExchange zero", () => Crypt.DHExchange(new byte[8]), "Can't be 0" },
        { "DHSecret zero x", () => Crypt.DHSecret(new byte[8], Qword(3)), "Can't be 0" },
        { "DHSecret zero y", () => Crypt.DHSecret(Qword(3), new byte[8]), "Can't be 0" },
        { "HMAC64 short y", () => Crypt.HMAC64(new byte[8], new byte[7]), null },
        { "HMAC64_MD5 short y", () => Crypt.HMAC64_MD5(new byte[8], new byte[1]), null },
        { "DHSecret short y", () => Crypt.DHSecret(Qword(3), new byte[7]), null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_carry_their_fixed_messages(string what, Func<object> call, string? message)
    {
        var e = Assert.ThrowsAny<Exception>(call);
        if (message == null) Assert.IsType<ArgumentOutOfRangeException>(e);
        else Assert.Equal(message, e.Message);
        _ = what;
    }

    [Theory]
    [InlineData("abc", "ab")]
    [InlineData("ABcd", "abcd")]
    [InlineData("", "")]
    [InlineData("00ff7", "00ff")]
    public void HexDecode_reads_pairs_and_ignores_a_last_odd_character(string text, string expected)
    {
        Assert.Equal(expected, Crypt.HexEncode(Crypt.HexDecode(text)));
    }

    [Fact]
    public void Conversions_are_standard_and_reject_bad_text()
    {
        Assert.Equal("ff00", Crypt.HexEncode([0xff, 0x00]));
        Assert.Throws<FormatException>(() => Crypt.HexDecode("zz00"));
        Assert.Equal("AP8Aew==", Crypt.Base64Encode([0x00, 0xff, 0x00, 0x7b]));
        Assert.Equal(new byte[] { 0x00, 0xff, 0x00, 0x7b }, Crypt.Base64Decode("AP8Aew=="));
        Assert.Throws<FormatException>(() => Crypt.Base64Decode("AP8A*w=="));
    }

    [Fact]
    public void Standard_digests_and_hmacs_match_their_published_vectors()
    {
        var abc = "abc"u8.ToArray();
        var hiThere = "Hi There"u8.ToArray();
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Crypt.HexEncode(Crypt.MD5(abc)));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Crypt.HexEncode(Crypt.MD5("xxabcx"u8.ToArray(), 2, 3)));
        Assert.Equal("a9993e364706816aba3e25717850c26c9cd0d89d", Crypt.HexEncode(Crypt.SHA1(abc)));
        // RFC 2104 / RFC 2202 test case 1.
        Assert.Equal("9294727a3638bb1c13f48ef8158bfc9d", Crypt.HexEncode(Crypt.HMAC_MD5(Enumerable.Repeat((byte)0x0b, 16).ToArray(), hiThere)));
        Assert.Equal("b617318655057264e28bc0b6fb378c8ef146be00", Crypt.HexEncode(Crypt.HMAC_SHA1(Enumerable.Repeat((byte)0x0b, 20).ToArray(), hiThere)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Crypt.MD5(abc, 2, 3));
    }

    private static uint Word(byte[] bytes, int index) => BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4 * index));

    private static byte[] Words(uint w0, uint w1) => [.. BitConverter.GetBytes(w0), .. BitConverter.GetBytes(w1)];

    private static byte[] Qword(ulong value) => BitConverter.GetBytes(value);
}
