/*
 * Supplies the physics world with a single capsule shape, built upright and then turned onto the
 * chosen local axis. Setters check the value, store it and have the world rebuild the shape.
 * TryPlace is not overridden, so a capsule needing a new pose is built again.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kartwheel.Platform.Physics;

/// <summary>
/// A capsule of total <see cref="height"/> (caps included) along the local axis <see cref="direction"/>
/// (0 = X, 1 = Y, 2 = Z), around <see cref="center"/>.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 centerField;
    float radiusField = 0.5f;
    float heightField = 2f;
    int directionField = 1;

    /// <summary>
    /// A quarter turn about Z by the negative angle takes +Y to +X; the positive one about X takes
    /// +Y to +Z.
    /// </summary>
    static readonly Quaternion YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    static readonly Quaternion YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    public Vector3 center
    {
        get => centerField;
        set { centerField = CheckFinite(value, "center"); ShapeChanged(); }
    }

    public float radius
    {
        get => radiusField;
        set { radiusField = CheckSize(value, "radius"); ShapeChanged(); }
    }

    public float height
    {
        get => heightField;
        set { heightField = CheckSize(value, "height"); ShapeChanged(); }
    }

    public int direction
    {
        get => directionField;
        set
        {
            if (value < 0 || value > 2) throw new ArgumentOutOfRangeException(nameof(direction), value, "the direction is 0 (X), 1 (Y) or 2 (Z)");
            directionField = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var s = Vector3.Abs(scale);
        float along, across;
        Quaternion axis;
        switch (directionField)
        {
            case 0: along = s.X; across = MathF.Max(s.Y, s.Z); axis = YToX; break;
            case 2: along = s.Z; across = MathF.Max(s.X, s.Y); axis = YToZ; break;
            default: along = s.Y; across = MathF.Max(s.X, s.Z); axis = Quaternion.Identity; break;
        }
        // The cross-section stays round, so the larger of the two sideways scales sets the radius.
        var r = MathF.Max(radiusField * across, MinSize);
        // The engine's length leaves out the caps: height 2 with radius 0.5 gives 1. A height
        // below twice the radius clamps to 0, leaving a sphere.
        var length = MathF.Max(heightField * along - 2f * r, 0f);
        var raw = new CapsuleShape(r, length);
        // The axis turn applies first, then the body-frame rotation. The centre skips the axis
        // turn, as it is already in the object's local axes.
        into.Add(Place(raw, offset + Vector3.Transform(centerField * scale, rotation), Quaternion.Normalize(rotation * axis)));
    }
}
