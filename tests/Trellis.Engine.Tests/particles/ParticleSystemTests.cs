using System.Numerics;
using System.Text;
using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly EngineHost _host = new() { DrawingEnabled = true };

    public ParticleSystemTests()
    {
        App.ScreenWidth = 200;
        App.ScreenHeight = 200;
        _host.AddSystem(new SceneDrawSystem());
        // 10 world units across the window: 20 pixels a unit.
        new SceneObject("camera").AddComponent<Camera>().OrthographicSize = 5;
    }

    public void Dispose() => _host.Dispose();

    private static ParticleEffect Effect(string json) => ParticleEffect.FromJson(Encoding.UTF8.GetBytes(json), "fx");

    [Fact]
    public void Rate_and_bursts_emit_over_one_loop_and_particles_die_at_their_lifetime()
    {
        var system = new SceneObject("fx").AddComponent<ParticleSystem>();
        Effect("""{ "duration": 1, "loop": false, "lifetime": 0.55, "speed": 1, "emission": { "rate": 10, "bursts": [ { "time": 0, "count": 5 }, { "time": 0.5, "count": 3, "cycles": 2, "interval": 0.2 } ] } }""").ApplyTo(system);
        system.Play();
        var counts = new List<int>();
        for (var i = 0; i < 18; i++)
        {
            system.Simulate(0.1f);
            counts.Add(system.ParticleCount);
        }
        // Frame 1: the burst at 0 and one from the rate; bursts of 3 at 0.5 and 0.7; the first ones die after 0.6 s.
        Assert.Equal([6, 7, 8, 9, 13, 14, 12, 12, 12, 12, 8, 7, 3, 2, 1, 0, 0, 0], counts);
        Assert.False(system.IsPlaying);
    }

    [Theory]
    [InlineData("local", 3f)]
    [InlineData("world", 0f)]
    public void World_space_particles_stay_behind_when_the_system_moves(string space, float expectedX)
    {
        var obj = Effect($$"""{ "space": "{{space}}", "speed": 0, "size": 1, "shape": { "type": "point" }, "emission": { "rate": 0 } }""").Instantiate();
        var system = obj.GetComponent<ParticleSystem>()!;
        system.Emit(1);
        obj.Transform.Position = new Vector3(3, 0, 0);
        _host.Tick(0.1f);
        var v = _host.DrawList.Vertices;
        var centre = (v[0].Position + v[2].Position) / 2;
        Assert.Equal(100 + expectedX * 20, centre.X, 2);
    }

    [Fact]
    public void Colour_and_size_over_life_and_gravity_shape_what_is_drawn()
    {
        var obj = Effect("""
            { "lifetime": 1, "speed": 0, "size": 2, "gravity": 1, "shape": { "type": "point" }, "emission": { "rate": 0 },
              "colorOverLifetime": [[0, "#ffffffff"], [1, "#ffffff00"]], "sizeOverLifetime": [[0, 1], [1, 0]],
              "shader": "Particles/Additive", "sortingOrder": 3 }
            """).Instantiate();
        var system = obj.GetComponent<ParticleSystem>()!;
        system.Emit(1);
        _host.Tick(0.5f);
        var command = Assert.Single(_host.DrawList.Commands);
        Assert.Equal("Particles/Additive", command.Shading.Shader?.Name);
        var v = _host.DrawList.Vertices;
        Assert.Equal(0.5f, v[0].Color.A, 3);
        // Half its size (1 unit = 20 px wide) and fallen 0.5 s under gravity: v = -4.9 after one step of 0.5 s.
        Assert.Equal(20, v[1].Position.X - v[0].Position.X, 2);
        Assert.Equal(-2.45f, system.Particles[0].Position.Y, 2);
    }

    [Theory]
    [InlineData("""{ "space": "screen" }""", "'fx', space: expected \"local\" or \"world\" (found \"screen\")")]
    [InlineData("""{ "lifetime": "long" }""", "'fx', lifetime: expected a number")]
    [InlineData("""{ "emission": { "bursts": [ { "time": 0 } ] } }""", "'fx', emission.bursts[0].count: expected a whole number")]
    [InlineData("""{ "shader": "Glow" }""", "'fx', shader: expected the name of a shader (none is named 'Glow'")]
    [InlineData("""{ "colorOverLifetime": [[0, "red"]] }""", "colorOverLifetime[0][1]: expected a colour")]
    public void A_bad_effect_file_says_where_and_what_was_expected(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => Effect(json));
        Assert.Contains(message, e.Message);
    }
}
