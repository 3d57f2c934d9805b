using System.Numerics;
using Trellis.Engine;
using Xunit;

namespace Trellis.Engine.Tests;

public sealed class GeometryTests
{
    public static TheoryData<Vector3, Vector3, float?> Rays => new()
    {
        { new Vector3(-5, 0, 0), new Vector3(1, 0, 0), 4f },      // enters the left face
        { new Vector3(0, 0, 0), new Vector3(0, 1, 0), 0f },       // starts inside
        { new Vector3(-5, 3, 0), new Vector3(1, 0, 0), null },    // passes above
        { new Vector3(5, 0, 0), new Vector3(1, 0, 0), null },     // points away
        { new Vector3(-5, -5, 0), new Vector3(1, 1, 0), 4 * MathF.Sqrt(2) }, // diagonal into the corner
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_meets_a_box_where_it_enters_or_not_at_all(Vector3 origin, Vector3 direction, float? expected)
    {
        var box = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        var hit = box.IntersectRay(new Ray(origin, direction));
        Assert.Equal(expected.HasValue, hit.HasValue);
        if (expected is { } d) Assert.Equal(d, hit!.Value, 3);
    }

    [Fact]
    public void Bounds_grow_to_take_points_and_rays_normalise_their_direction()
    {
        var box = new Bounds(new Vector3(1, 1, 1), new Vector3(-2, 2, 2));
        Assert.Equal(new Vector3(1, 1, 1), box.Extents);
        box.Encapsulate(new Vector3(5, 0, 0));
        Assert.Equal((new Vector3(0, 0, 0), new Vector3(5, 2, 2)), (box.Min, box.Max));
        Assert.True(box.Contains(new Vector3(4, 1, 1)) && !box.Contains(new Vector3(6, 1, 1)));
        Assert.True(box.Intersects(new Bounds(new Vector3(6, 1, 1), new Vector3(2, 2, 2))));
        Assert.Equal(new Vector2(0, 3), new Ray2D(Vector2.Zero, new Vector2(0, 10)).GetPoint(3));
        Assert.Equal(Vector3.Zero, new Ray(Vector3.One, Vector3.Zero).Direction);
    }

    [Fact]
    public void Layer_masks_join_named_layers_and_convert_to_bits()
    {
        LayerMask.SetLayerName(8, "Enemies");
        Assert.Equal(1 | 1 << 8, LayerMask.GetMask("Default", "Enemies", "Unknown"));
        Assert.Equal((8, -1, "Enemies"), (LayerMask.NameToLayer("Enemies"), LayerMask.NameToLayer("Unknown"), LayerMask.LayerToName(8)));
        LayerMask mask = 1 << 8;
        Assert.True(mask.Contains(8) && !mask.Contains(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "x"));
    }
}
