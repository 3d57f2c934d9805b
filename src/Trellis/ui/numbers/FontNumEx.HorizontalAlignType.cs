public partial class FontNumEx
{
    /// <summary>Where the number sits relative to the object's origin.</summary>
    public enum HorizontalAlignType
    {
        Left = 0,
        Center = 1,
        Right = 2,
    }
}
