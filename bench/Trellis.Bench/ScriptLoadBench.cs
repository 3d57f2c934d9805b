using System.Text;
using BenchmarkDotNet.Attributes;
using KeraLua;
using KQFwk.Core;
using Trellis.Lua;

namespace Trellis.Bench;

/// <summary>
/// Loading a 1 MB script the way the file loader does (read, decrypt when encrypted, compile) against reading and
/// compiling the same plain source. The overhead of decryption is (Encrypted - Plain) / Plain.
/// </summary>
[MemoryDiagnoser]
public class ScriptLoadBench
{
    private LuaEnv _env = null!;
    private string _folder = null!;
    private string _plainPath = null!;
    private string _encryptedPath = null!;
    private byte[] _source = null!;

    [GlobalSetup]
    public void Setup()
    {
        _source = Encoding.UTF8.GetBytes(MakeSource(1 << 20));
        _folder = Path.Combine(Path.GetTempPath(), "trellis-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_folder);
        _plainPath = Path.Combine(_folder, "plain.lua");
        _encryptedPath = Path.Combine(_folder, "encrypted.lua");
        File.WriteAllBytes(_plainPath, _source);
        File.WriteAllText(_encryptedPath, Xxtea.EncryptToBase64(Encoding.UTF8.GetString(_source), LuaBuildSettings.ScriptKey));
        _env = new LuaEnv();
        if (!Compile(LuaLoader.ReadScript(_encryptedPath, true))) throw new InvalidOperationException("the benchmark script does not compile");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        Directory.Delete(_folder, true);
    }

    [Benchmark(Baseline = true)]
    public bool Plain() => Compile(LuaLoader.ReadScript(_plainPath, false));

    [Benchmark]
    public bool Encrypted() => Compile(LuaLoader.ReadScript(_encryptedPath, true));

    [Benchmark]
    public int DecryptOnly() => LuaLoader.ReadScript(_encryptedPath, true).Length;

    private bool Compile(byte[] source)
    {
        var ok = _env.State.LoadBuffer(source, "bench") == LuaStatus.OK;
        _env.State.Pop(1);
        return ok;
    }

    // Code shaped like game scripts: functions, tables of records, strings with non-ASCII text.
    private static string MakeSource(int size)
    {
        var sb = new StringBuilder(size + 1024);
        sb.Append("local M = {}\n");
        for (var i = 0; sb.Length < size; i++)
        {
            sb.Append($"function M.handler_{i}(self, a, b)\n  local t = {{ id = {i}, name = \"item_{i}\", tip = \"提示 {i}\", v = a * {i % 97} + b }}\n");
            sb.Append($"  if t.v > {i % 13} then return self:next(t) else return nil, 'low {i}' end\nend\n");
            sb.Append($"M.cfg_{i} = {{ {i}, {i + 1}, {i + 2}, key = 'k{i}', nested = {{ x = {i}.5, y = -{i} }} }}\n");
        }
        sb.Append("return M\n");
        return sb.ToString();
    }
}
