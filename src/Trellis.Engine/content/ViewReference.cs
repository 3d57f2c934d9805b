namespace Trellis.Engine;

/// <summary>A reference found in a view's values: to an object of the same view by path, or to an asset of a bundle
/// (with the sprite of an atlas when <see cref="Sprite"/> is set). <see cref="Where"/> says which value holds it.</summary>
public sealed record ViewReference(string? Path, string? Bundle, string? Asset, string? Sprite, string Where)
{
    public bool IsAsset => Bundle != null;
}
