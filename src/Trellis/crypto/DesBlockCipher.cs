using System.Security.Cryptography;

namespace Skynet;

/// <summary>Single DES in ECB mode without padding over whole 8-byte blocks: the base library's DES, and the
/// written-out rounds for the few keys that library refuses as weak or semi-weak.</summary>
internal static class DesBlockCipher
{
    public static void Transform(byte[] key, ReadOnlySpan<byte> input, Span<byte> output, bool decrypt)
    {
        if (DES.IsWeakKey(key) || DES.IsSemiWeakKey(key))
        {
            var roundKeys = DesRounds.Schedule(key);
            input.CopyTo(output);
            for (var offset = 0; offset < input.Length; offset += 8)
                DesRounds.Crypt(roundKeys, output.Slice(offset, 8), decrypt);
            return;
        }
        using var des = DES.Create();
        des.Key = key;
        if (decrypt) des.DecryptEcb(input, output, PaddingMode.None);
        else des.EncryptEcb(input, output, PaddingMode.None);
    }
}
