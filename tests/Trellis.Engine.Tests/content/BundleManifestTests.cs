using System.Text;
using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class BundleManifestTests
{
    /// <summary>Graphs as "a>b,c; b>d": each bundle with its direct dependencies.</summary>
    private static BundleManifest Graph(string text) => new(text.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
        .Select(part => part.Split('>'))
        .Select(p => new KeyValuePair<string, IReadOnlyList<string>>(p[0], p.Length > 1 ? p[1].Split(',', StringSplitOptions.RemoveEmptyEntries) : [])));

    [Theory]
    [InlineData("a>b; b>c; c", "a", "b,c")]
    [InlineData("a>b; b>c; c", "b", "c")]
    [InlineData("a>b,c; b>d; c>d; d", "a", "b,d,c")] // reached twice, listed once
    [InlineData("a>c,b; b; c", "a", "c,b")] // declaration order, not name order
    [InlineData("a>b; b>a", "a", "b")] // a cycle ends, and never lists the bundle itself
    [InlineData("a>b", "a", "b")] // a dependency the manifest does not list has no dependencies of its own
    [InlineData("a", "x", "")]
    public void Lists_every_dependency_once_depth_first(string graph, string bundle, string expected)
    {
        var manifest = Graph(graph);
        Assert.Equal(expected, string.Join(",", manifest.GetAllDependencies(bundle)));
        // The JSON form reads back the same.
        var again = BundleManifest.Parse(Encoding.UTF8.GetBytes(manifest.ToJson()));
        Assert.Equal(manifest.GetAllAssetBundles(), again.GetAllAssetBundles());
        Assert.Equal(expected, string.Join(",", again.GetAllDependencies(bundle)));
    }

    [Theory]
    [InlineData("[]", "no \"bundles\" object")]
    [InlineData("""{"bundles": {"a": {"dependencies": [1]}}}""", "a dependency of 'a'")]
    [InlineData("{", "not valid JSON")]
    public void A_bad_manifest_says_what_is_wrong(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => BundleManifest.Parse(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(expected, e.Message);
    }
}
