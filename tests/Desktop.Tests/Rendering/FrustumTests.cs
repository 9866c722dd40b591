using System.Numerics;
using Kartwheel.Desktop.Rendering;

namespace Kartwheel.Desktop.Tests.Rendering;

public sealed class FrustumTests
{
    // A camera at the origin looking down +Z, 90 degrees high, square, 1..100.
    static readonly Frustum view = Frustum.FromViewProjection(
        ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(90f, 1f, 1f, 100f));

    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]
    [InlineData(0f, 0f, 150f, false)]
    [InlineData(0f, 0f, 100.4f, true)]   // the box reaches back over the far plane
    [InlineData(10.4f, 0f, 10f, true)]   // its edge pokes into the side of the view
    [InlineData(12f, 0f, 10f, false)]
    [InlineData(0f, -12f, 10f, false)]
    public void Boxes_are_kept_when_any_part_is_in_view(float x, float y, float z, bool expected)
        => Assert.Equal(expected, view.Intersects(new Vector3(x, y, z), new Vector3(0.5f)));

    [Fact]
    public void The_projection_maps_near_and_far_to_the_depth_range_ends()
    {
        var p = ViewMath.Perspective(60f, 16f / 9f, 0.5f, 200f);
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, 200f, 1), p);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
        // Right stays right and up stays up.
        var corner = Vector4.Transform(new Vector4(1, 1, 10, 1), p);
        Assert.True(corner.X > 0 && corner.Y > 0);
    }
}
