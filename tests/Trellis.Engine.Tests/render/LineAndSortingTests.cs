/*
 * Checks the quads a line renderer builds and the order in which the scene draw system visits
 * drawables. The line test reads the geometry straight from BuildQuads. The sorting test calls the
 * system's Run itself, with Marker components that record their names when drawn.
 */
using System.Numerics;
using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class LineAndSortingTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void A_line_has_one_quad_per_segment_its_width_across_the_direction(bool loop, int quads)
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 2, 0)]);
        line.WidthMultiplier = 0.5f;
        line.Loop = loop;
        var built = line.BuildQuads();
        Assert.Equal(quads, built.Count);
        // The width of 0.5 is split evenly across the direction of travel, so the segment along y
        // = 0 runs from 0.25 to -0.25. Three points make two segments, and a loop adds the closing
        // one.
        Assert.Equal([new Vector2(0, 0.25f), new Vector2(2, 0.25f), new Vector2(2, -0.25f), new Vector2(0, -0.25f)], built[0]);
        // One position leaves no segment to build and makes index 1 out of range.
        line.PositionCount = 1;
        Assert.Empty(line.BuildQuads());
        Assert.Throws<ArgumentOutOfRangeException>(() => line.GetPosition(1));
    }

    /// <summary>
    /// Notes the order of the draw calls instead of drawing; Log must be set before the system
    /// runs.
    /// </summary>
    private sealed class Marker : Behaviour, IDrawable
    {
        public int Order;
        public List<string>? Log;

        public int SortOrder => Order;

        public void Draw(DrawList list, EngineHost host) => Log!.Add(SceneObject.Name);
    }

    [Fact]
    public void A_sorting_group_draws_its_renderers_as_one_block_at_the_group_order()
    {
        var log = new List<string>();
        void Add(string name, int order, Transform? parent = null)
        {
            var o = new SceneObject(name);
            if (parent != null) o.Transform.SetParent(parent);
            var m = o.AddComponent<Marker>();
            m.Order = order;
            m.Log = log;
        }
        var group = new SceneObject("group");
        group.AddComponent<SortingGroup>().SortingOrder = 5;
        Add("low", 0);
        Add("inside-high", 9, group.Transform);
        Add("inside-low", -9, group.Transform);
        Add("high", 10);
        new SceneDrawSystem().Run(_host);
        // The group's order 5 places its block between 0 and 10, and the orders -9 and 9 count
        // only within it. Sorted without the group, inside-low would come before low.
        Assert.Equal(["low", "inside-low", "inside-high", "high"], log);
    }
}
