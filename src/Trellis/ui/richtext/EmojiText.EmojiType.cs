public partial class EmojiText
{
    /// <summary>What a tag places in the text.</summary>
    public enum EmojiType
    {
        None = 0,
        Emoji = 1,
        HyperLink = 2,
        Texture = 3,
    }
}
