using System.Numerics;
using BenchmarkDotNet.Attributes;
using Trellis.Engine;
using Trellis.Engine.UI;

namespace Trellis.Bench;

/// <summary>One frame of layout and batching for a canvas of 2,000 images and 200 texts (aim: under 2 ms).
/// The peer is the same frame with the canvas empty, so the ratio shows what the UI itself costs.</summary>
[MemoryDiagnoser]
public class UiBatchBench
{
    private EngineHost _host = null!;
    private SceneObject _root = null!;

    [Params(0, 2000)]
    public int Images { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        (_host, _root) = UiBenchScene.Start();
        var texture = new Texture(64, 64) { Name = "atlas" };
        var sprite = new Sprite(texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        for (var i = 0; i < Images; i++)
        {
            var rt = UiBenchScene.AddRect(_root, "Image" + i, new Vector2(i % 40 * 18 + 10, i / 40 * 30 + 10), new Vector2(16, 16));
            var image = rt.SceneObject.AddComponent<Image>();
            image.Sprite = sprite;
        }
        for (var i = 0; i < Images / 10; i++)
        {
            var rt = UiBenchScene.AddRect(_root, "Text" + i, new Vector2(i % 4 * 180 + 90, i / 4 * 30 + 15), new Vector2(180, 30));
            var text = rt.SceneObject.AddComponent<Text>();
            text.FontSize = 20;
            text.text = i % 2 == 0 ? "正在下载资源包 " + i : "Downloading item " + i;
        }
        _host.Tick(1 / 60f);
    }

    [Benchmark]
    public int Frame()
    {
        _host.Tick(1 / 60f);
        return _host.DrawList.Vertices.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
