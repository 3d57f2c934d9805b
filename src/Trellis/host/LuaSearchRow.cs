namespace KQFwk.Core;

/// <summary>One row of the script search list: module prefix, absolute folder, and the encrypted flag ("0" plain).</summary>
public sealed record LuaSearchRow(string prefix, string path, string encrypt)
{
    public bool IsEncrypted => encrypt != "0";
}
