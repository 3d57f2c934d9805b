using System.Numerics;
using BenchmarkDotNet.Attributes;
using Trellis.Engine;

namespace Trellis.Bench;

/// <summary>One frame of a particle system kept at about 2,000 live particles: the simulation step and the batching of
/// their quads into the draw list (aim: under 1 ms). The peer is a system of 200, to show the cost per particle.</summary>
[MemoryDiagnoser]
public class ParticleFrameBench
{
    private EngineHost _host = null!;
    private ParticleSystem _system = null!;
    private ParticleSystemRenderer _renderer = null!;

    [Params(200, 2000)]
    public int Particles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        App.ScreenWidth = 750;
        App.ScreenHeight = 1624;
        _host = new EngineHost { DrawingEnabled = true };
        new SceneObject("camera").AddComponent<Camera>();
        var obj = new SceneObject("fx");
        _system = obj.AddComponent<ParticleSystem>();
        _renderer = obj.AddComponent<ParticleSystemRenderer>();
        _renderer.Material = new Material("Particles/Additive", "fx") { MainTexture = new Texture(16, 16) };
        _system.Main.StartLifetime = new ParticleRange(1.5f, 2.5f);
        _system.Main.StartSpeed = new ParticleRange(1, 3);
        _system.Main.StartSize = new ParticleRange(0.05f, 0.2f);
        _system.Main.GravityModifier = 0.2f;
        _system.Main.MaxParticles = Particles;
        _system.Main.SimulationSpace = ParticleSimulationSpace.World;
        _system.ColorOverLifetime = new ColorGradient((0, Color.White), (1, Color.White.WithAlpha(0)));
        _system.SizeOverLifetime = new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 0.2f));
        // Lifetimes average 2 s, so this rate holds the count near the limit.
        _system.Emission.RateOverTime = Particles / 2f;
        _system.RandomSeed = 3;
        _system.Play();
        for (var i = 0; i < 240; i++) _system.Simulate(1 / 60f);
        obj.Transform.Position = new Vector3(0, -2, 0);
    }

    [Benchmark]
    public int Frame()
    {
        _system.Simulate(1 / 60f);
        _host.DrawList.Clear();
        _renderer.Draw(_host.DrawList, _host);
        return _host.DrawList.Vertices.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
