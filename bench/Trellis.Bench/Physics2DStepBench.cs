using System.Numerics;
using BenchmarkDotNet.Attributes;
using Trellis.Engine;

namespace Trellis.Bench;

/// <summary>One 2D physics step of moving kinematic boxes and circles in a field with a few static walls and
/// triggers (aim: under 1 ms for 1,000). The peer is 100 colliders, to show how the broad phase scales.</summary>
[MemoryDiagnoser]
public class Physics2DStepBench
{
    private EngineHost _host = null!;
    private Physics2DWorld _world = null!;
    private readonly List<Rigidbody2D> _bodies = new();

    [Params(100, 1000)]
    public int Colliders { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        var random = new Random(7);
        // About 25 colliders per 10 x 10 units, so some touch every step, as in a busy game screen.
        var side = MathF.Sqrt(Colliders / 25f) * 10;
        for (var i = 0; i < Colliders; i++)
        {
            var obj = new SceneObject("c" + i);
            obj.Transform.Position = new Vector3(random.NextSingle() * side, random.NextSingle() * side, 0);
            Collider2D c = i % 2 == 0 ? obj.AddComponent<BoxCollider2D>() : obj.AddComponent<CircleCollider2D>();
            c.IsTrigger = i % 10 == 0;
            var body = obj.AddComponent<Rigidbody2D>();
            body.BodyType = RigidbodyType2D.Kinematic;
            body.Velocity = new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 4;
            _bodies.Add(body);
        }
        for (var i = 0; i < 20; i++)
        {
            var wall = new SceneObject("wall" + i);
            wall.Transform.Position = new Vector3(random.NextSingle() * side, random.NextSingle() * side, 0);
            wall.AddComponent<BoxCollider2D>().Size = new Vector2(3, 0.5f);
        }
        _world = Physics2DWorld.Of(_host);
        _world.Step(1 / 60f);
    }

    [Benchmark]
    public int Step()
    {
        _world.Step(1 / 60f);
        return _world.ContactCount;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
