using System.Buffers.Binary;
using System.Text;
using KQFwk.Core;
using Xunit;

namespace Trellis.Tests.Host;

public class XxteaTests
{
    // A published output of the byte-array form (key zero-padded to 16 bytes, length word appended).
    [Fact]
    public void Published_byte_form_vector()
    {
        Assert.Equal("GEvbeEorvUJmCT2A2j5bGw==", Xxtea.EncryptToBase64("Hello World", "This is the key"));
        Assert.Equal("Hello World", Xxtea.DecryptBase64("GEvbeEorvUJmCT2A2j5bGw==", "This is the key"));
    }

    // A published raw two-word block, its words written big-endian; checks the word algorithm alone.
    [Fact]
    public void Published_raw_block_vector()
    {
        var v = Words("FFFF8730FFFF8730");
        var k = Words("AABBCCDDAABBCCDDAABBCCDDAABBCCDD");
        Xxtea.EncryptWords(v, k);
        Assert.Equal(Words("2481CE89A5585735"), v);
        Xxtea.DecryptWords(v, k);
        Assert.Equal(Words("FFFF8730FFFF8730"), v);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(1000)]
    public void Round_trips_every_length_and_the_key_is_cut_to_16_bytes(int length)
    {
        var data = Enumerable.Range(0, length).Select(i => (byte)(i * 31 + 7)).ToArray();
        var key = Encoding.ASCII.GetBytes("0123456789abcdefIGNORED");
        var cipher = Xxtea.Encrypt(data, key);
        Assert.Equal(length == 0 ? 0 : ((length + 3) / 4 + 1) * 4, cipher.Length);
        Assert.Equal(data, Xxtea.Decrypt(cipher, Encoding.ASCII.GetBytes("0123456789abcdef")));
    }

    [Fact]
    public void Short_key_is_zero_padded()
    {
        var data = Encoding.ASCII.GetBytes("print(1)");
        Assert.Equal(Xxtea.Encrypt(data, Encoding.ASCII.GetBytes("mHarbors\0\0")), Xxtea.Encrypt(data, Encoding.ASCII.GetBytes("mHarbors")));
    }

    [Theory]
    [InlineData("wrong key")]
    [InlineData("truncated")]
    [InlineData("odd length")]
    [InlineData("not base64")]
    public void Bad_input_fails_with_a_clear_error(string fault)
    {
        var good = Xxtea.EncryptToBase64("local x = 1 return x", "mHarbors");
        var bytes = Convert.FromBase64String(good);
        var (text, key) = fault switch
        {
            "wrong key" => (good, "mHarborz"),
            "truncated" => (Convert.ToBase64String(bytes[..^4]), "mHarbors"),
            "odd length" => (Convert.ToBase64String(bytes[..^1]), "mHarbors"),
            _ => ("%%%not base64%%%", "mHarbors"),
        };
        var e = Assert.Throws<InvalidDataException>(() => Xxtea.DecryptBase64(text, key));
        Assert.Contains(fault == "not base64" ? "Base64" : "XXTEA", e.Message);
    }

    private static uint[] Words(string hex)
    {
        var bytes = Convert.FromHexString(hex);
        return Enumerable.Range(0, bytes.Length / 4).Select(i => BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(i * 4))).ToArray();
    }
}
