/*
 * Each invocation gives 50 labels new strings and runs one host tick, once with sprite digits and
 * once with plain text. Both columns sit under the same root, so a tick also covers the column
 * that was left unchanged. The two benchmarks advance one shared frame counter.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Trellis.Engine;
using Trellis.Engine.UI;
using Vaq.UI;

namespace Trellis.Bench;

/// <summary>A column of 50 bitmap numbers that all change every frame (aim: under 0.5 ms per frame). The peer is
/// the same column of plain texts.</summary>
[MemoryDiagnoser]
public class FontNumColumnBench
{
    private const int Rows = 50;
    private EngineHost _host = null!;
    private readonly FontNum[] _nums = new FontNum[Rows];
    private readonly Text[] _texts = new Text[Rows];
    private long _frame = 12345;

    [GlobalSetup]
    public void Setup()
    {
        (_host, var root) = UiBenchScene.Start();
        var sheet = new Texture(360, 48) { Name = "digits" };
        // The array index is the digit: digit d starts at x = d * 36, so 9 spans 324 to 360, the
        // sheet's right edge.
        var digits = Enumerable.Range(0, 10).Select(d => new Sprite(sheet, new Rect(d * 36, 0, 36, 48), new Vector2(0.5f, 0.5f), 100, "d" + d)).ToArray();
        for (var i = 0; i < Rows; i++)
        {
            var f = Add(root, "Num" + i, 200, i).AddComponent<FontNum>();
            f.sprites = digits;
            f.sub_sprite = digits[0];
            _nums[i] = f;
            _texts[i] = Add(root, "Text" + i, 500, i).AddComponent<Text>();
        }
        _host.Tick(1 / 60f);
    }

    private static SceneObject Add(SceneObject root, string name, float x, int row) =>
        UiBenchScene.AddRect(root, name, new Vector2(x, 20 + row * 30), new Vector2(260, 30)).SceneObject;

    [Benchmark]
    public int FontNums()
    {
        _frame++;
        // The counter is multiplied by the row number so that every row changes each frame: at
        // 12346 row 0 shows 12346 and row 49 shows 617300.
        for (var i = 0; i < Rows; i++) _nums[i].SetString((_frame * (i + 1)).ToString(CultureInfo.InvariantCulture));
        _host.Tick(1 / 60f);
        return _host.DrawList.Vertices.Count;
    }

    [Benchmark(Baseline = true)]
    public int PlainTexts()
    {
        _frame++;
        for (var i = 0; i < Rows; i++) _texts[i].text = (_frame * (i + 1)).ToString(CultureInfo.InvariantCulture);
        _host.Tick(1 / 60f);
        return _host.DrawList.Vertices.Count;
    }
}
