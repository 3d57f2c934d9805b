using Xunit;
using System.Security.Cryptography;
using Skynet;

namespace Trellis.Tests.Crypto;

public class DesTests
{
    private static readonly byte[] s_key = Convert.FromHexString("133457799bbcdff1");

    // Lines of "key message ciphertext" made by openssl (see make-des-fixture.sh beside the file).
    public static TheoryData<string, string, string> OpensslCases()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var line in File.ReadAllLines(Path.Combine(CryptoFixtures.Folder, "des-ecb.txt")))
        {
            var parts = line.Split(' ');
            data.Add(parts[0], parts[1], parts[2]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(OpensslCases))]
    public void Encode_matches_openssl_with_the_tail_rule_and_decodes_back(string key, string message, string cipher)
    {
        var k = CryptoFixtures.Hex(key);
        var m = CryptoFixtures.Hex(message);

        var encoded = Crypt.DesEncode(k, m);

        Assert.Equal(cipher, Convert.ToHexStringLower(encoded));
        Assert.Equal(m.Length + 8 - m.Length % 8, encoded.Length);
        Assert.Equal(m, Crypt.DesDecode(k, encoded));
        var output = new byte[encoded.Length + 3];
        Assert.Equal(m.Length, Crypt.DesDecode(k, encoded, output));
        Assert.Equal(0x80, output[m.Length]);
    }

    [Fact]
    public void Written_out_rounds_agree_with_the_base_library_on_ordinary_keys()
    {
        var rng = new Random(7);
        for (var n = 0; n < 200; n++)
        {
            var key = new byte[8];
            var block = new byte[8];
            rng.NextBytes(key);
            rng.NextBytes(block);
            using var des = DES.Create();
            des.Key = key;
            var expected = des.EncryptEcb(block, PaddingMode.None);

            var roundKeys = DesRounds.Schedule(key);
            var actual = (byte[])block.Clone();
            DesRounds.Crypt(roundKeys, actual, decrypt: false);
            Assert.Equal(expected, actual);
            DesRounds.Crypt(roundKeys, actual, decrypt: true);
            Assert.Equal(block, actual);
        }
    }

    // Plaintext blocks are encrypted raw so that Decode sees tails the encoder never makes.
    [Theory]
    [InlineData("4142434445468000", "414243444546")]
    [InlineData("0000000041800000", "0000000041")]
    [InlineData("8000000000000000", "")]
    [InlineData("0102030405060780", "01020304050607")]
    [InlineData("4142434445464748" + "8000000000000000", "4142434445464748")]
    [InlineData("0000000000000000", null)]
    [InlineData("4142434445468100", null)]
    [InlineData("4180000000000001", null)]
    [InlineData("8000000000000000" + "0000000000000000", null)]
    public void Decode_applies_the_tail_rule(string plainBlocks, string? expected)
    {
        using var des = DES.Create();
        des.Key = s_key;
        var cipher = des.EncryptEcb(Convert.FromHexString(plainBlocks), PaddingMode.None);

        if (expected == null)
        {
            var e = Assert.Throws<CryptographicException>(() => Crypt.DesDecode(s_key, cipher));
            Assert.Equal("Invalid des crypt text", e.Message);
        }
        else Assert.Equal(expected, Convert.ToHexString(Crypt.DesDecode(s_key, cipher)));
    }

    [Theory]
    [InlineData(7, 8, true, "Invalid key size 7, need 8 bytes")]
    [InlineData(9, 8, false, "Invalid key size 9, need 8 bytes")]
    [InlineData(0, 8, true, "Invalid key size 0, need 8 bytes")]
    [InlineData(8, 12, false, "Invalid des crypt text length 12")]
    [InlineData(8, 0, false, "Invalid des crypt text length 0")]
    [InlineData(8, 7, false, "Invalid des crypt text length 7")]
    public void Bad_sizes_fail_with_their_messages(int keyLength, int textLength, bool encode, string message)
    {
        var key = new byte[keyLength];
        var text = new byte[textLength];
        var e = Assert.ThrowsAny<Exception>(() => encode ? Crypt.DesEncode(key, text) : Crypt.DesDecode(key, text));
        Assert.Equal(message, e.Message);
        Assert.Equal(message, Assert.ThrowsAny<Exception>(() => Crypt.DesDecode(key, text, new byte[16])).Message);
    }
}
