namespace Trellis.Engine;

/// <summary>Finds an asset of a loaded bundle by its "bundle:asset" name (or "bundle:atlas#sprite" for one sprite of an atlas).</summary>
public static class AssetReference
{
    /// <summary>The asset, or an error that says what was not found.</summary>
    public static T Resolve<T>(string reference, string owner) where T : EngineObject
    {
        var colon = reference.LastIndexOf(':');
        if (colon <= 0 || colon == reference.Length - 1) throw new InvalidOperationException($"{owner}: '{reference}' is not a \"bundle:asset\" reference");
        var bundleName = reference[..colon];
        var assetPart = reference[(colon + 1)..];
        var hash = assetPart.IndexOf('#');
        var assetName = hash < 0 ? assetPart : assetPart[..hash];
        var bundle = AssetBundle.GetLoaded(bundleName) ?? throw new InvalidOperationException($"{owner}: refers to '{reference}', but bundle '{bundleName}' is not loaded");
        if (!bundle.Contains(assetName)) throw new InvalidOperationException($"{owner}: bundle '{bundleName}' has no asset '{assetName}'");
        if (hash >= 0)
        {
            var atlas = bundle.LoadAsset(assetName);
            var sprite = atlas == null ? null : AssetLoaders.PickSprite(atlas, assetPart[(hash + 1)..]);
            return sprite as T ?? throw new InvalidOperationException($"{owner}: '{bundleName}:{assetName}' has no sprite '{assetPart[(hash + 1)..]}'");
        }
        return bundle.LoadAsset(assetName, typeof(T)) as T
            ?? throw new InvalidOperationException($"{owner}: '{reference}' is not a {typeof(T).Name}");
    }
}
