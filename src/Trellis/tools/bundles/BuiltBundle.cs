namespace Trellis.Tools;

/// <summary>One bundle file of a build: its name (the manifest key), bytes, MD5 (32 lowercase hex digits) and direct dependencies.</summary>
public sealed record BuiltBundle(string Name, byte[] Bytes, string Md5, IReadOnlyList<string> Dependencies)
{
    public long Size => Bytes.LongLength;
}
