using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Trellis.Engine;
using Trellis.Engine.UI;

namespace Trellis.Bench;

/// <summary>Instantiating a view of 200 UI objects (images, with a text in place of every tenth) from its JSON, against
/// building the same tree in code (the baseline) and cloning a built tree. The ratio is what reading field values
/// by reflection costs over plain construction.</summary>
[MemoryDiagnoser]
public class ViewInstantiateBench
{
    private const int Nodes = 200;
    private EngineHost _host = null!;
    private View _view = null!;
    private SceneObject _template = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        var children = new JsonArray();
        for (var i = 0; i < Nodes; i++)
        {
            var components = new JsonArray
            {
                i % 10 == 0
                    ? new JsonObject { ["type"] = "Text", ["fields"] = new JsonObject { ["text"] = "item " + i, ["FontSize"] = 20, ["Alignment"] = "MiddleCenter" } }
                    : new JsonObject { ["type"] = "Image", ["fields"] = new JsonObject { ["Color"] = "#FF8800FF", ["FillAmount"] = 0.5 } },
            };
            children.Add(new JsonObject
            {
                ["name"] = "Item" + i,
                ["rect"] = new JsonObject { ["anchorMin"] = new JsonArray(0, 0), ["anchorMax"] = new JsonArray(0, 0), ["position"] = new JsonArray(i % 20 * 20, i / 20 * 20), ["size"] = new JsonArray(16, 16) },
                ["components"] = components,
            });
        }
        var root = new JsonObject { ["name"] = "Panel", ["components"] = new JsonArray { new JsonObject { ["type"] = "Canvas" } }, ["children"] = children };
        _view = View.Parse(Encoding.UTF8.GetBytes(root.ToJsonString()), "panel");
        _template = BuildInCode();
        _template.SetActive(false);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public int Code() => Drop(BuildInCode());

    [Benchmark]
    public int Clone() => Drop(SceneObject.Instantiate(_template));

    [Benchmark]
    public int FromView() => Drop(_view.Instantiate());

    private static int Drop(SceneObject root)
    {
        var n = root.Transform.ChildCount;
        EngineObject.DestroyImmediate(root);
        return n;
    }

    private SceneObject BuildInCode()
    {
        var root = new SceneObject("Panel", active: false);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        for (var i = 0; i < Nodes; i++)
        {
            var child = new SceneObject("Item" + i);
            var rt = child.AddComponent<RectTransform>();
            rt.SetParent(root.Transform, false);
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(i % 20 * 20, i / 20 * 20);
            rt.SizeDelta = new Vector2(16, 16);
            if (i % 10 == 0)
            {
                var text = child.AddComponent<Text>();
                text.text = "item " + i;
                text.FontSize = 20;
                text.Alignment = TextAnchor.MiddleCenter;
            }
            else
            {
                var image = child.AddComponent<Image>();
                image.Color = Color.FromBytes(255, 136, 0);
                image.FillAmount = 0.5f;
            }
        }
        root.SetActive(true);
        return root;
    }
}
