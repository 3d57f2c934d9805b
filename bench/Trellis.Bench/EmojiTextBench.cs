using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Trellis.Engine;
using Trellis.Engine.UI;

namespace Trellis.Bench;

/// <summary>Setting and rebuilding a 500-character rich text with 20 tags (emoji, links, a picture), one frame each
/// (aim: under 1 ms). The peer is a plain text given the same visible text.</summary>
[MemoryDiagnoser]
public class EmojiTextBench
{
    private EngineHost _host = null!;
    private EmojiText _rich = null!;
    private Text _plain = null!;
    private readonly string[] _richTexts = new string[2];
    private readonly string[] _plainTexts = new string[2];
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        (_host, var root) = UiBenchScene.Start();
        _rich = Add(root, "Rich").AddComponent<EmojiText>();
        _plain = Add(root, "Plain").AddComponent<Text>();
        for (var v = 0; v < 2; v++)
        {
            _richTexts[v] = Make(v, tags: true);
            _plainTexts[v] = Make(v, tags: false);
        }
        _host.Tick(1 / 60f);
    }

    private static SceneObject Add(SceneObject root, string name)
    {
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.SetParent(root.Transform, false);
        rt.SizeDelta = new Vector2(700, 600);
        return rt.SceneObject;
    }

    // About 500 characters: words with a tag after every few of them (emoji, animated emoji, links, one picture).
    private static string Make(int variant, bool tags)
    {
        string[] tagsCycle = ["[smile]", "[heartbeat]", "[0x01#ff0000#00ff00#item:1=Sword]", "[coin|40]", "[0x01#go=shop]"];
        var sb = new StringBuilder();
        var placed = 0;
        var word = 0;
        while (sb.Length < 500)
        {
            sb.Append(variant == 0 ? "word" : "text").Append(word++).Append(' ');
            if (word % 4 == 0 && placed < 20)
            {
                sb.Append(!tags ? "tag " : placed == 10 ? "[0x02|40|40=pic]" : tagsCycle[placed % tagsCycle.Length]).Append(' ');
                placed++;
            }
        }
        return sb.ToString();
    }

    [Benchmark]
    public int RichText()
    {
        _rich.text = _richTexts[_n++ & 1];
        _host.Tick(1 / 60f);
        return _rich.MeshVertices.Count;
    }

    [Benchmark(Baseline = true)]
    public int PlainText()
    {
        _plain.text = _plainTexts[_n++ & 1];
        _host.Tick(1 / 60f);
        return _plain.MeshVertices.Count;
    }
}
