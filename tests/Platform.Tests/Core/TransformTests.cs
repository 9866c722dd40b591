/*
 * Checks the maths helpers and the transform hierarchy against positions and directions worked out
 * by hand. The first tests settle the sense and order of Euler angles; the hierarchy tests then
 * use such angles to place parents and children and compare world with local values. Vectors are
 * compared through Near, since rotations leave small rounding errors.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Tests.Core;

public sealed class TransformTests : EngineTest
{
    /// <summary>
    /// The distance must be strictly below tol; a NaN component makes the comparison false, so it
    /// fails the test too.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The rows hold the angles x, y, z in degrees, then the vector to turn, then the expected
    /// result.
    /// </summary>
    [Theory]
    // yaw 90 turns forward into right; pitch 90 turns forward down; roll 90 turns right up
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 180, 0, 0, 0, 1, 0, 0, -1)]
    public void Euler_angles_follow_the_axis_conventions(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
        => Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), MathX.Euler(x, y, z)));

    [Fact]
    public void Euler_angles_apply_Z_then_X_then_Y()
    {
        var q = MathX.Euler(30, 45, 60);
        // In a quaternion product the right-hand factor turns the vector first, so this applies Z,
        // then X, then Y.
        var manual = MathX.AngleAxis(45, Vector3.UnitY) * MathX.AngleAxis(30, Vector3.UnitX) * MathX.AngleAxis(60, Vector3.UnitZ);
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        Near(Vector3.Transform(v, manual), Vector3.Transform(v, q));
        // Z first: rolling 90 then pitching 90 moves right (+X) to straight down? Right rolls up to +Y, then pitch keeps Y->Z.
        Near(new Vector3(0, 0, 1), Vector3.Transform(Vector3.UnitX, MathX.Euler(90, 0, 90)));
    }

    /// <summary>
    /// Compares rotations, not angles, because different triples can describe the same rotation. At
    /// pitch 90 yaw and roll turn about the same line, so (90, 40, 0) needn't come back as the same
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 5, 120)]
    [InlineData(90, 40, 0)]
    public void Euler_conversion_round_trips(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var back = MathX.Euler(MathX.ToEuler(q));
        Assert.True(MathX.Angle(q, back) < 0.05f, $"{MathX.ToEuler(q)}");
    }

    [Fact]
    public void Local_and_world_values_round_trip_under_a_rotated_and_scaled_parent()
    {
        var parent = new SceneObject("parent").transform;
        parent.position = new Vector3(10, 2, -3);
        parent.rotation = MathX.Euler(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(0, 0, 1);

        // one unit forward in the parent, scaled by 2, yawed 90 degrees: two units along +X
        Near(new Vector3(12, 2, -3), child.position);
        Near(Vector3.UnitX, child.forward);

        // The world offset from the parent is (0, 4, 0); the yaw leaves Y alone and the scale of 2
        // halves it to (0, 2, 0).
        child.position = new Vector3(10, 6, -3);
        Near(new Vector3(0, 2, 0), child.localPosition);

        var world = new Vector3(-4, 1, 7);
        Near(world, parent.TransformPoint(parent.InverseTransformPoint(world)));

        // An unrotated child under a parent yawed 90 has to turn back by 90 locally, reported as
        // 270.
        child.rotation = MathX.Euler(0, 0, 0);
        Near(new Vector3(0, 270, 0), child.localEulerAngles, 1e-2f);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_otherwise()
    {
        var a = new SceneObject("a").transform;
        a.SetPositionAndRotation(new Vector3(5, 0, 0), MathX.Euler(0, 45, 0));
        var b = new SceneObject("b").transform;
        b.position = new Vector3(1, 1, 1);
        b.SetParent(a);
        Near(new Vector3(1, 1, 1), b.position);
        b.SetParent(null, false);
        Assert.Null(b.parent);
        Assert.Contains(b.gameObject, b.gameObject.scene!.GetRootGameObjects());
    }

    [Fact]
    public void Siblings_keep_their_order_and_paths_find_children()
    {
        var root = new SceneObject("root").transform;
        var names = new[] { "a", "b", "c" };
        foreach (var n in names) new SceneObject(n).transform.SetParent(root);
        root.Find("c")!.SetAsFirstSibling();
        Assert.Equal(new[] { "c", "a", "b" }, root.Children.Select(c => c.gameObject.name));
        new SceneObject("deep").transform.SetParent(root.Find("a"));
        Assert.NotNull(root.Find("a/deep"));
        Assert.Null(root.Find("a/none"));
        // root would become a child of its own descendant, a loop in the hierarchy, so the call is
        // refused.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(root.Find("a/deep")));
    }

    [Fact]
    public void Signed_angle_and_look_rotation_agree_with_the_handedness()
    {
        Assert.Equal(90f, MathX.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathX.LookRotation(Vector3.UnitX)));
        // Looking backwards could also be reached by pitching over, which would turn up into down;
        // the check makes sure Y stays up.
        var q = MathX.LookRotation(new Vector3(0, 0, -1), Vector3.UnitY);
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
    }
}
