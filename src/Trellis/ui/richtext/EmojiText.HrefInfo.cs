using System.Numerics;
using Trellis.Engine;

public partial class EmojiText
{
    /// <summary>One clickable range of the text.</summary>
    public sealed class HrefInfo
    {
        /// <summary>Passed to <see cref="HyperLinkClick"/>.</summary>
        public string Url = "";

        /// <summary>Draw underlines: true for text links, false for linked emoji or pictures.</summary>
        public bool IsShowUnderline;

        /// <summary>Colour of the top vertices of the range's quads.</summary>
        public Color UpColor;

        /// <summary>First vertex of the range (character position × 4).</summary>
        public int StartIndex;

        /// <summary>Last vertex of the range.</summary>
        public int EndIndex;

        /// <summary>Colour of the bottom vertices and of the underline.</summary>
        public Color DownColor;

        /// <summary>Click areas, one per line of the range.</summary>
        public readonly List<Rect> Boxes = new();

        /// <summary>Positions of the range's vertices, four per quad.</summary>
        public readonly List<Vector3> VertPosList = new();

        /// <summary>Underline pieces.</summary>
        public readonly List<Rect> UnderLineRectList = new();
    }
}
