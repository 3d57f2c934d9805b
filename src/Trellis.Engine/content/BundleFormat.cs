using System.Text.Json;

namespace Trellis.Engine;

/// <summary>Fixed names of the bundle file format, shared by the reader and the build tool.</summary>
public static class BundleFormat
{
    /// <summary>The index entry of every bundle archive: its name and its assets.</summary>
    public const string IndexEntry = "bundle.json";

    /// <summary>The bundle that holds the manifest, written next to the other bundles.</summary>
    public const string ManifestBundleName = "ab";

    /// <summary>The manifest's asset name inside the manifest bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    public const string TextureType = "texture";
    public const string TextType = "text";
    public const string ViewType = "view";
    public const string ManifestType = "manifest";
    public const string SpriteType = "sprite";
    public const string AtlasType = "atlas";
    public const string FontType = "font";
    public const string AudioType = "audio";
    public const string VideoType = "video";
    public const string AnimatorType = "animator";
    public const string ClipType = "clip";
    public const string ParticlesType = "particles";
    public const string TileMapType = "tilemap";

    /// <summary>How bundle JSON is read: a member named twice is an error of the file when it is parsed, not an
    /// exception at the first access of its object.</summary>
    public static readonly JsonDocumentOptions Json = new() { AllowDuplicateProperties = false };

    /// <summary>The reading of hand-written files (views, bundle sources): comments and trailing commas allowed.</summary>
    public static readonly JsonDocumentOptions LenientJson = Json with { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
}
