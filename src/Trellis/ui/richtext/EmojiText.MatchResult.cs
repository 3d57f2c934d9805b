using System.Globalization;
using System.Text.RegularExpressions;
using Trellis.Engine;

public partial class EmojiText
{
    /// <summary>The parse of one tag; one per text, reused for every tag.</summary>
    public sealed class MatchResult
    {
        public const string HyperLinkPrefix = "0x01";
        public const string TexturePrefix = "0x02";

        public int Width;
        public int Height;

        /// <summary>The first colour, parsed and as written.</summary>
        public Color mColor;
        public string mUpColorStr = "";

        /// <summary>The last colour, parsed and as written.</summary>
        public Color mDownColor;
        public string mDownColorStr = "";

        public string Prefix = "";
        public string CustomInfo = "";
        public string Url = "";
        public EmojiType Type;

        /// <summary>Why the last tag does not qualify although it has the tag's form (a size that is no usable number), or null.</summary>
        public string? Problem;

        public void Reset()
        {
            Type = EmojiType.None;
            Width = 0;
            Height = 0;
            Prefix = "";
            mUpColorStr = "";
            mDownColorStr = "";
            Url = "";
            CustomInfo = "";
            Problem = null;
        }

        /// <summary>Reads a match of the tag expression; a tag that does not qualify leaves <see cref="EmojiType.None"/>.</summary>
        public void Parse(Match? match, int fontSize)
        {
            Reset();
            if (match is not { Success: true } || match.Groups.Count != 8) return;
            Prefix = match.Groups[1].Value;

            var size = fontSize;
            var sizes = match.Groups[2].Value.Split('|');
            if (sizes.Length >= 2 && !TryReadSize(sizes[1], out size)) return;
            Width = size;
            if (sizes.Length == 3 && !TryReadSize(sizes[2], out size)) return;
            Height = size;

            var colors = match.Groups[4].Value;
            if (colors.Length > 0)
            {
                mUpColorStr = colors[..7];
                Color.TryParseHex(mUpColorStr, out mColor);
            }
            if (match.Groups[5].Success)
            {
                mDownColorStr = match.Groups[5].Value;
                Color.TryParseHex(mDownColorStr, out mDownColor);
            }
            if (match.Groups[6].Success) Url = match.Groups[6].Value[1..];
            if (match.Groups[7].Success) CustomInfo = match.Groups[7].Value[1..];

            Type = Prefix switch
            {
                HyperLinkPrefix => Url.Length > 0 && CustomInfo.Length > 0 ? EmojiType.HyperLink : EmojiType.None,
                TexturePrefix => CustomInfo.Length > 0 ? EmojiType.Texture : EmojiType.None,
                _ => EmojiType.Emoji,
            };
        }

        // A size that overflows or is zero would lay out a quad of no or absurd size; such a tag stays text.
        private bool TryReadSize(string digits, out int size)
        {
            if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out size) && size > 0) return true;
            Problem = $"the size {digits} is not a whole number from 1 to {int.MaxValue}";
            return false;
        }

        /// <summary>The first colour if the tag gives one, else the text's colour.</summary>
        public Color GetColor(Color fontColor) => mUpColorStr.Length > 0 ? mColor : fontColor;

        /// <summary>The last colour if the tag gives one, else <see cref="GetColor"/>.</summary>
        public Color GetGradientColor(Color fontColor) => mDownColorStr.Length > 0 ? mDownColor : GetColor(fontColor);

        /// <summary>The first colour as written, else "#" and the text's colour as RRGGBBAA.</summary>
        public string GetHtmlString(Color fontColor) => mUpColorStr.Length > 0 ? mUpColorStr : "#" + ToHex(fontColor);

        private static string ToHex(Color c)
        {
            var v = c.ToRgba32();
            return ((v & 0xFF) << 24 | (v >> 8 & 0xFF) << 16 | (v >> 16 & 0xFF) << 8 | v >> 24).ToString("X8", CultureInfo.InvariantCulture);
        }
    }
}
