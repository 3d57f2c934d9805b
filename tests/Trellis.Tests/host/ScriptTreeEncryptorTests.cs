using System.Text;
using KQFwk.Core;
using Xunit;

namespace Trellis.Tests.Host;

public sealed class ScriptTreeEncryptorTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "trellis-encrypt-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    private string Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(_root, "src", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Encrypts_a_tree_that_the_loader_reads_back()
    {
        Write("fwk/kqfwk.lua", Encoding.UTF8.GetBytes("return '你好'"));
        Write("game/ui/login.lua", [0xEF, 0xBB, 0xBF, .. "return 1"u8]);
        var dst = Path.Combine(_root, "dst");

        Assert.Equal(2, ScriptTreeEncryptor.Encrypt(Path.Combine(_root, "src"), dst, "k3y"));

        var login = File.ReadAllBytes(Path.Combine(dst, "game/ui/login.lua"));
        Assert.NotEqual(0xEF, login[0]);
        Assert.Equal("return 1"u8.ToArray(), LuaLoader.DecryptScript(login, "k3y", "login"));
        Assert.Equal("return '你好'", Encoding.UTF8.GetString(LuaLoader.DecryptScript(File.ReadAllBytes(Path.Combine(dst, "fwk/kqfwk.lua")), "k3y", "fwk")));
    }

    [Theory]
    [InlineData("inside")]
    [InlineData("binary")]
    [InlineData("missing")]
    public void Bad_input_is_refused_and_nothing_is_written(string fault)
    {
        Write("game/a.lua", "return 1"u8.ToArray());
        if (fault == "binary") Write("game/z.bin", [0xFF, 0xFE, 0x00, 0xC3]);
        var src = Path.Combine(_root, fault == "missing" ? "nothing" : "src");
        var dst = fault == "inside" ? Path.Combine(src, "out") : Path.Combine(_root, "dst");
        Assert.ThrowsAny<Exception>(() => ScriptTreeEncryptor.Encrypt(src, dst, "k"));
        Assert.False(File.Exists(Path.Combine(dst, "game/a.lua")));
    }
}
