using Trellis.Engine;
using Trellis.Engine.UI;

/// <summary>A text that measures its own width and hashes strings the way the game's tables key them.</summary>
public sealed class TextEX : Text
{
    /// <summary>The text's width in pixels at its font size and style, as a whole number.</summary>
    public int GetWidth() => (int)GetTextWidth(text);

    /// <summary>A 32-bit hash of the UTF-16 code units of <paramref name="str"/> (two interleaved multiply-by-33 and
    /// XOR lanes, up to the first code unit 0).</summary>
    public int GetHashCode(string str)
    {
        str ??= "";
        unchecked
        {
            int h1 = 5381, h2 = 5381;
            for (var i = 0; i < str.Length; i += 2)
            {
                var c = str[i];
                if (c == 0) break;
                h1 = (h1 * 33) ^ c;
                if (i + 1 >= str.Length) break;
                c = str[i + 1];
                if (c == 0) break;
                h2 = (h2 * 33) ^ c;
            }
            return h1 + h2 * 1566083941;
        }
    }
}
