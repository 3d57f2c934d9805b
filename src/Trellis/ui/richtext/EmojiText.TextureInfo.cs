using System.Numerics;
using Trellis.Engine.UI;

public partial class EmojiText
{
    /// <summary>One picture placeholder, filled by the scripts.</summary>
    public sealed class TextureInfo
    {
        /// <summary>The child image that shows the picture.</summary>
        public Image? Img;

        /// <summary>Running number of the picture tag in the text, from 0.</summary>
        public int Index;

        /// <summary>Bottom-left corner of the placeholder in the text's local space, recorded by the mesh build.</summary>
        public Vector3 Pos;

        /// <summary>The tag's custom text, handed to the scripts.</summary>
        public string CustomInfo = "";
    }
}
