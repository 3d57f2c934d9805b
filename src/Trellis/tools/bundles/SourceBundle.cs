namespace Trellis.Tools;

/// <summary>A bundle's source folder as read: name, declared dependencies and assets.</summary>
internal sealed record SourceBundle(string Name, string Folder, string ConfigFile, IReadOnlyList<string> Dependencies, List<SourceAsset> Assets)
{
    /// <summary>Sprite names of each atlas asset, for checking the views that use them.</summary>
    public Dictionary<string, HashSet<string>> AtlasSprites { get; } = new(StringComparer.Ordinal);
}
