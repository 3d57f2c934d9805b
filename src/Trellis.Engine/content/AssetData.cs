using System.Text.Json.Nodes;

namespace Trellis.Engine;

/// <summary>What a loader gets to make one asset: the bundle's record of it and the bytes of its files.</summary>
public sealed class AssetData
{
    internal AssetData(string bundleName, string name, string type, byte[] bytes, byte[]? meta, JsonObject options)
    {
        BundleName = bundleName;
        Name = name;
        Type = type;
        Bytes = bytes;
        Meta = meta;
        Options = options;
    }

    /// <summary>The data of one source file, for tools that check an asset before it goes into a bundle.</summary>
    public static AssetData ForCheck(string name, string type, byte[] bytes, JsonObject? options = null) =>
        new("(source)", name, type, bytes, null, options ?? new JsonObject());

    public string BundleName { get; }

    public string Name { get; }

    /// <summary>The asset type name of the bundle index ("texture", "view", ...).</summary>
    public string Type { get; }

    /// <summary>The asset's main file.</summary>
    public byte[] Bytes { get; }

    /// <summary>The second file of two-file assets (the image of an atlas); null for the others.</summary>
    public byte[]? Meta { get; }

    /// <summary>Per-asset settings written by the build tool; empty when there are none.</summary>
    public JsonObject Options { get; }

    /// <summary>"bundle:asset", the form views use to refer to assets; handy in messages.</summary>
    public string FullName => BundleName + ":" + Name;
}
