/*
 * Checks that the faces MeshBuilder makes are wound in agreement with their normals and look to
 * the intended side, and that faces without area, appended parts and colour shading come out
 * right. Shapes are built and passed to two shared checks, and closed shapes need both. A shape
 * turned inside out, winding and normals alike, passes AssertWoundLikeNormals, while a wrongly
 * wound face with a good normal passes AssertFacesOutFrom.
 */
using System.Numerics;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Platform.Tests.Rendering;

public sealed class MeshBuilderTests
{
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Every triangle's winding must agree with its vertices' normals, which must be unit length.</summary>
    static void AssertWoundLikeNormals(MeshBuilder m)
    {
        // An empty mesh would pass the loop without a single check, so it is refused first.
        Assert.True(m.TriangleCount > 0);
        for (var t = 0; t < m.TriangleCount; t++)
        {
            var (a, b, c) = m.TriangleAt(t);
            // The length of this cross product grows with the triangle's area, so only its sign
            // against the normal counts. A triangle without area gives 0 and fails.
            var cross = Vector3.Cross(m.PositionOf(b) - m.PositionOf(a), m.PositionOf(c) - m.PositionOf(a));
            foreach (var v in new[] { a, b, c })
            {
                Assert.InRange(m.NormalOf(v).Length(), 0.999f, 1.001f);
                Assert.True(Vector3.Dot(cross, m.NormalOf(v)) > 0f, $"triangle {t} is wound against its normal");
            }
        }
    }

    /// <summary>For a closed convex shape, every face must look away from a point inside it.</summary>
    static void AssertFacesOutFrom(MeshBuilder m, Vector3 inside)
    {
        for (var t = 0; t < m.TriangleCount; t++)
        {
            var (a, b, c) = m.TriangleAt(t);
            var middle = (m.PositionOf(a) + m.PositionOf(b) + m.PositionOf(c)) / 3f;
            // Reading corner a is enough once AssertWoundLikeNormals has tied all three normals to
            // the same side of the triangle.
            Assert.True(Vector3.Dot(m.NormalOf(a), middle - inside) > 0f, $"triangle {t} faces in");
        }
    }

    [Fact]
    public void A_triangle_faces_the_front_it_is_given_whatever_its_winding()
    {
        var m = new MeshBuilder();
        // In this order the winding faces down (X x Z = -Y) and has to be turned round to meet the
        // given front; the next call has the same corners in the order that already faces up.
        m.FlatTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Grey, Vector3.UnitY);
        m.FlatTriangle(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Grey, Vector3.UnitY);
        m.PlanarQuad(Vector3.Zero, Vector3.UnitX, new Vector3(1, 0, 1), Vector3.UnitZ, Grey, -Vector3.UnitY);
        AssertWoundLikeNormals(m);
        // The two triangles hold vertices 0 to 5, three each, and the quad adds four more, 6 to 9.
        for (var v = 0; v < 6; v++) Assert.Equal(Vector3.UnitY, m.NormalOf(v));
        for (var v = 6; v < 10; v++) Assert.Equal(-Vector3.UnitY, m.NormalOf(v));
    }

    [Fact]
    public void A_wound_triangle_faces_the_side_its_winding_gives()
    {
        var m = new MeshBuilder();
        // No front is given, so the order of the corners decides: Z x (1, 0, 1) = +Y.
        m.FlatQuad(Vector3.Zero, Vector3.UnitZ, new Vector3(1, 0, 1), Vector3.UnitX, Grey);
        AssertWoundLikeNormals(m);
        Assert.Equal(Vector3.UnitY, m.NormalOf(0));
    }

    [Fact]
    public void Faces_without_area_are_left_out()
    {
        var m = new MeshBuilder();
        m.FlatTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2f, Grey, Vector3.UnitY);
        m.FlatTriangle(Vector3.One, Vector3.One, Vector3.One, Grey);
        m.PlanarQuad(Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, Grey, Vector3.UnitY);
        // The vertices must be left out along with the triangles, or later indices would count
        // unused ones.
        Assert.Equal(0, m.VertexCount);
        Assert.Equal(0, m.TriangleCount);
    }

    [Fact]
    public void Append_moves_tints_and_keeps_faces_out_even_through_a_mirror()
    {
        var part = new MeshBuilder();
        part.Box(Vector3.Zero, Vector3.One, Grey, BoxShades.LitFromFront);

        var m = new MeshBuilder();
        var offset = new Vector3(5f, 0f, 0f);
        m.Append(part, Matrix4x4.CreateTranslation(offset), new Color(1f, 0f, 0.5f, 1f));
        // A mirror reverses the winding, so Append has to swap it back for the last check to pass.
        // No tint is given here, and the colours must come through unchanged.
        m.Append(part, Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(-offset));

        Assert.Equal(part.VertexCount * 2, m.VertexCount);
        Assert.Equal(part.TriangleCount * 2, m.TriangleCount);
        Assert.Equal(part.PositionOf(0) + offset, m.PositionOf(0));
        Assert.Equal(part.ColorOf(0).r, m.ColorOf(0).r);
        Assert.Equal(0f, m.ColorOf(0).g);
        Assert.Equal(part.ColorOf(0).b * 0.5f, m.ColorOf(0).b);
        Assert.Equal(part.ColorOf(0), m.ColorOf(part.VertexCount));
        AssertWoundLikeNormals(m);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.1f)]
    public void Blocks_and_boxes_are_closed_and_face_out(float taper, float topShift)
    {
        var m = new MeshBuilder();
        var centre = new Vector3(1f, 2f, 3f);
        // Taper 0 gives a plain box and 0.3 a narrowed, shifted one. Either way six faces of two
        // triangles make the 12 below.
        m.Block(centre, new Vector2(1f, 2f), new Vector2(1f - taper, 2f - taper), 0.5f, Grey, BoxShades.LitFromFront, topShift);
        Assert.Equal(12, m.TriangleCount);
        AssertWoundLikeNormals(m);
        AssertFacesOutFrom(m, centre);

        var box = new MeshBuilder();
        box.BoxBetween(new Vector3(-1f, 0f, -2f), new Vector3(1f, 3f, 2f), Grey, BoxShades.LitFromRight);
        AssertWoundLikeNormals(box);
        AssertFacesOutFrom(box, new Vector3(0f, 1.5f, 0f));
    }

    [Fact]
    public void Round_shapes_face_out()
    {
        var m = new MeshBuilder();
        m.Ball(Vector3.Zero, new Vector3(1f, 0.6f, 1.2f), Grey, 4, 8);
        // The fixed seed makes the same blob on each run. Ball and blob share a centre, so one
        // inside point serves both, and it doesn't matter that they overlap because each triangle
        // is judged alone.
        m.Blob(Vector3.Zero, Vector3.One, Grey, 0.1f, new Random(3));
        AssertWoundLikeNormals(m);
        AssertFacesOutFrom(m, Vector3.Zero);
    }

    [Fact]
    public void Shade_keeps_each_channel_in_range_and_the_alpha()
    {
        // Red would be 0.95 x 1.5 = 1.425 and is cut to 1, green becomes 0.75, and alpha stays at
        // 0.4. A negative factor is cut to 0 in the same way.
        var lit = Color.Shade(new Color(0.95f, 0.5f, 0f, 0.4f), 1.5f);
        Assert.Equal(new Color(1f, 0.75f, 0f, 0.4f), lit);
        Assert.Equal(new Color(0f, 0f, 0f, 0.4f), Color.Shade(new Color(0.95f, 0.5f, 0f, 0.4f), -1f));
    }
}
