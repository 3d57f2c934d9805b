using BenchmarkDotNet.Attributes;
using Trellis.Engine;

namespace Trellis.Bench;

/// <summary>Filling a grid with 100,000 weighted records and sorting them (aim: under 50 ms). The peer sorts the
/// same 100,000 composite weights as a plain array of numbers.</summary>
[MemoryDiagnoser]
public class GridFillBench
{
    private const int Count = 100_000;
    private (int W0, int W1)[] _weights = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        _weights = Enumerable.Range(0, Count).Select(_ => (random.Next(-1000, 1000), random.Next())).ToArray();
    }

    [Benchmark]
    public int FillAndSort()
    {
        var grid = new SceneObject("Grid").AddComponent<UIFastGrid>();
        for (var i = 0; i < Count; i++) grid.AddData1(i + 1, null, _weights[i].W0, _weights[i].W1, 0);
        grid.ConstraintSort();
        var count = grid.GetDataCount();
        EngineObject.DestroyImmediate(grid.SceneObject);
        return count;
    }

    [Benchmark(Baseline = true)]
    public long SortNumbers()
    {
        var keys = new long[Count];
        for (var i = 0; i < Count; i++) keys[i] = ((long)_weights[i].W0 << 32) | (uint)_weights[i].W1;
        Array.Sort(keys);
        return keys[0];
    }
}
