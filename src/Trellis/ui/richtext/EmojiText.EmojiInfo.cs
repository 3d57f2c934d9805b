public partial class EmojiText
{
    /// <summary>One placeholder of the output text, keyed by the character position of its quad.</summary>
    public sealed class EmojiInfo
    {
        public int Height;

        public int Width;

        /// <summary><see cref="EmojiType.Emoji"/> or <see cref="EmojiType.Texture"/>.</summary>
        public EmojiType Type;

        /// <summary>The table row, for emoji.</summary>
        public TableInfo? Table;

        /// <summary>The picture, for pictures.</summary>
        public TextureInfo? TexInfo;
    }
}
