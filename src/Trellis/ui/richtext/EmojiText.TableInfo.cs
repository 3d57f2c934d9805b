public partial class EmojiText
{
    /// <summary>One row of the emoji table.</summary>
    public sealed class TableInfo
    {
        /// <summary>Animation frames of the emoji (consecutive atlas cells).</summary>
        public int Frame;

        /// <summary>Position of the emoji's first cell in the atlas.</summary>
        public int Index;
    }
}
