using System.Text;

namespace KQFwk.Core;

/// <summary>Looks up text encodings by name: the ones .NET always has, then the code pages (gb2312, gbk, big5, ...).</summary>
internal static class TextEncodings
{
    public static Encoding Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        try { return Encoding.GetEncoding(name); }
        catch (ArgumentException) { /* not built in: try the code pages */ }
        // Asked directly so the lookup does not register the provider for the whole process.
        return CodePagesEncodingProvider.Instance.GetEncoding(name)
            ?? throw new ArgumentException($"Unknown text encoding '{name}' (known names include utf-8, utf-16, ascii, gb2312)", nameof(name));
    }
}
