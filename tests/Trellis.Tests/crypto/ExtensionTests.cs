using System.Text;
using KQFwk.Core;
using Trellis.Engine;
using Xunit;

namespace Trellis.Tests.Crypto;

public sealed class ExtensionTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trellis-ext-" + Guid.NewGuid().ToString("N"));

    public ExtensionTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("000001000300", 0x00030001, 1, 3)]
    [InlineData("aabb01000300ccdd", 0x00030001, 1, 3)]
    [InlineData("0000ffff00ff", unchecked((int)0xFF00FFFF), 65535, -256)]
    [InlineData("000000000080", int.MinValue, 0, -32768)]
    [InlineData("0000ffffff7f", int.MaxValue, 65535, 32767)]
    public void Opcode_and_its_native_and_script_halves(string message, int opcode, int cpp, int lua)
    {
        Assert.Equal(opcode, Extension.opcode(Convert.FromHexString(message)));
        Assert.Equal(cpp, Extension.cpp_code(opcode));
        Assert.Equal(lua, Extension.lua_code(opcode));
    }

    [Fact]
    public void Buffer_slices_copy_and_check_their_range()
    {
        var bytes = "ab\u00e9c\0d"u8.ToArray(); // 61 62 c3 a9 63 00 64
        var slice = Extension.bytes2string1(bytes, 2, 3);
        Assert.Equal(new byte[] { 0xc3, 0xa9, 0x63 }, slice);
        slice[0] = 0;
        Assert.Equal(0xc3, bytes[2]);
        Assert.Equal("\u00e9c\0d", Extension.bytes2string(bytes, 2, 5));
        Assert.Equal("\ufffdc", Extension.bytes2string(bytes, 3, 2));
        Assert.Equal(7, Extension.bytelen(bytes));

        Assert.Throws<ArgumentOutOfRangeException>(() => Extension.opcode(new byte[5]));
        Assert.Throws<ArgumentOutOfRangeException>(() => Extension.bytes2string(bytes, 5, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => Extension.bytes2string1(bytes, -1, 2));
    }

    [Theory]
    [InlineData("123456789", "4B37")]
    [InlineData("", "0000")]
    [InlineData("\u00e9", "3E91")] // UTF-8 c3 a9; Latin-1 would give CE7E
    public void Crc16_of_bytes_files_and_texts(string text, string expected)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var file = Path.Combine(_dir, "crc.bin");
        File.WriteAllBytes(file, bytes);

        Assert.Equal(expected, Convert.ToHexString(Extension.CRC16(bytes)));
        Assert.Equal(expected, Extension.FoleToCRC16(file));
        Assert.Equal(expected, Extension.ToCRC16(text));
    }

    [Fact]
    public void Md5_of_texts_and_files()
    {
        const string abc = "900150983cd24fb0d6963f7d28e17f72";
        var file = Path.Combine(_dir, "abc.txt");
        File.WriteAllText(file, "abc");

        Assert.Equal(abc, Extension.EncodeMd5("abc"));
        Assert.Equal(Encoding.ASCII.GetBytes(abc), Extension.EncodeMd5_byte("abc"));
        Assert.Equal(abc, Extension.EncodeMd5File(file, false));
        Assert.Equal(Convert.ToBase64String(Convert.FromHexString(abc)), Extension.EncodeMd5File_base64(file, true));

        var e = Assert.Throws<IOException>(() => Extension.EncodeMd5File(Path.Combine(_dir, "missing"), true));
        Assert.StartsWith("GetMD5HashFromFile() fail, error:", e.Message);
        Assert.Contains("missing", e.Message);
        Assert.Throws<FileNotFoundException>(() => Extension.FoleToCRC16(Path.Combine(_dir, "missing")));
    }

    [Theory]
    [InlineData(false, "first\nsecond\n")]
    [InlineData(true, "firstsecond")]
    public void WriteFile_appends_in_a_created_folder(bool f, string expected)
    {
        var folder = Path.Combine(_dir, "logs", "deep");
        Assert.True(Extension.WriteFile(folder, "a.txt", "first", f));
        Assert.True(Extension.WriteFile(folder, "a.txt", "second", f));
        Assert.Equal(Encoding.UTF8.GetBytes(expected), File.ReadAllBytes(Path.Combine(folder, "a.txt")));
    }

    [Fact]
    public void WriteFile_reports_failure_as_false()
    {
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "x");
        Assert.False(Extension.WriteFile(blocker, "a.txt", "text", false));
        Assert.False(Extension.WriteFile(_dir, "no\0name", "text", true));
    }

    [Fact]
    public void CopyDirectory_copies_the_tree_into_the_destination_and_replaces_files()
    {
        var src = Path.Combine(_dir, "src");
        var dst = Path.Combine(_dir, "dst");
        Directory.CreateDirectory(Path.Combine(src, "sub", "deeper"));
        File.WriteAllText(Path.Combine(src, "top.txt"), "new top");
        File.WriteAllText(Path.Combine(src, "sub", "deeper", "leaf.txt"), "leaf");
        Directory.CreateDirectory(dst);
        File.WriteAllText(Path.Combine(dst, "top.txt"), "old top");
        File.WriteAllText(Path.Combine(dst, "keep.txt"), "kept");

        Extension.CopyDirectory(src, dst);

        Assert.Equal("new top", File.ReadAllText(Path.Combine(dst, "top.txt")));
        Assert.Equal("leaf", File.ReadAllText(Path.Combine(dst, "sub", "deeper", "leaf.txt")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(dst, "keep.txt")));
        // Nothing lands beside the destination.
        Assert.Equal(["dst", "src"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void CopyDirectory_needs_both_folders()
    {
        var src = Path.Combine(_dir, "src");
        Directory.CreateDirectory(Path.Combine(src, "sub"));
        Assert.Throws<DirectoryNotFoundException>(() => Extension.CopyDirectory(src, Path.Combine(_dir, "absent")));
        Assert.False(Directory.Exists(Path.Combine(_dir, "absent")));
        Assert.Throws<DirectoryNotFoundException>(() => Extension.CopyDirectory(Path.Combine(_dir, "none"), _dir));
    }

    [Fact]
    public void XxteaDirectory_writes_the_encrypted_script_format_for_the_whole_tree()
    {
        var src = Path.Combine(_dir, "lua");
        var dst = Path.Combine(_dir, "out", "lua");
        Directory.CreateDirectory(Path.Combine(src, "fwk"));
        File.WriteAllText(Path.Combine(src, "main.lua"), "print('\u4e2d')\n", new UTF8Encoding(true));
        File.WriteAllText(Path.Combine(src, "fwk", "kqfwk.lua"), "return {}");
        Directory.CreateDirectory(dst);
        File.WriteAllText(Path.Combine(dst, "main.lua"), "stale");

        Extension.xxteaDirectory(src, dst, "script-key");

        var main = File.ReadAllBytes(Path.Combine(dst, "main.lua"));
        Assert.NotEqual(0xEF, main[0]);
        Assert.Equal("print('\u4e2d')\n", Xxtea.DecryptBase64(Encoding.UTF8.GetString(main), "script-key"));
        Assert.Equal("return {}", Xxtea.DecryptBase64(File.ReadAllText(Path.Combine(dst, "fwk", "kqfwk.lua")), "script-key"));
        Assert.Equal(["lua"], Directory.GetFileSystemEntries(Path.Combine(_dir, "out")).Select(Path.GetFileName));
        Assert.Throws<DirectoryNotFoundException>(() => Extension.xxteaDirectory(Path.Combine(_dir, "none"), dst, "k"));
    }

    [Theory]
    [InlineData("copy")]
    [InlineData("xxtea")]
    public void A_tree_is_not_copied_or_encrypted_into_a_folder_of_itself(string operation)
    {
        var src = Path.Combine(_dir, "lua");
        var dst = Path.Combine(src, "out");
        Directory.CreateDirectory(dst);
        File.WriteAllText(Path.Combine(src, "main.lua"), "return 1");

        var e = Assert.Throws<ArgumentException>(() =>
        {
            if (operation == "copy") Extension.CopyDirectory(src, dst);
            else Extension.xxteaDirectory(src, dst, "k");
        });

        Assert.Contains(dst, e.Message);
        Assert.Empty(Directory.GetFileSystemEntries(dst));
        Assert.Equal("return 1", File.ReadAllText(Path.Combine(src, "main.lua")));
    }

    [Theory]
    [InlineData("utf-8", "h\u00e9\u4e2d", "aMOp5Lit")]
    [InlineData("UTF-8", "abc", "YWJj")]
    [InlineData("utf-16", "ab", "YQBiAA==")]
    [InlineData("ascii", "ab", "YWI=")]
    [InlineData("gb2312", "\u4e2d\u6587", "1tDOxA==")]
    public void Base64_in_a_named_encoding_round_trips(string encoding, string text, string base64)
    {
        Assert.Equal(base64, Extension.EncodeBase64(text, encoding));
        Assert.Equal(text, Extension.DecodeBase64(base64, encoding));
    }

    [Fact]
    public void Base64_with_an_unknown_encoding_or_bad_text()
    {
        var e = Assert.Throws<ArgumentException>(() => Extension.EncodeBase64("abc", "klingon-8"));
        Assert.Contains("klingon-8", e.Message);
        Assert.Equal("YWJj", Extension.DecodeBase64("YWJj", "klingon-8"));
        Assert.Throws<FormatException>(() => Extension.DecodeBase64("not base64!", "utf-8"));
    }

    [Fact]
    public void Random_keys_and_the_empty_exchange_stubs()
    {
        for (var n = 0; n < 5000; n++)
        {
            var key = Extension.randomkey();
            Assert.Equal(8, key.Length);
            Assert.All(key, c => Assert.InRange(c, (char)0, (char)255));
            Assert.NotEqual(0, key.Aggregate(0, (x, c) => x ^ c));
        }
        Assert.Equal("", Extension.dhsecret());
        Assert.Equal("", Extension.dhexchange("anything"));
    }

    [Fact]
    public void IsNull_is_true_for_absent_and_destroyed_objects()
    {
        var live = new SceneObject("live");
        var gone = new SceneObject("gone");
        EngineObject.DestroyImmediate(gone);

        Assert.True(Extension.IsNull(null));
        Assert.True(Extension.IsNull(gone));
        Assert.False(Extension.IsNull(live));
        EngineObject.DestroyImmediate(live);
    }
}
