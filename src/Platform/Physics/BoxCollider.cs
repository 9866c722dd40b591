/*
 * Supplies the physics world with a single box shape, scaled with the object and placed in the
 * frame of its body. Setters check the value, store it and then have the world rebuild the shape.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kartwheel.Platform.Physics;

/// <summary>A box of <see cref="size"/> (full edge lengths) around <see cref="center"/>, in the object's local axes.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 centerField;
    Vector3 sizeField = Vector3.One;

    public Vector3 center
    {
        get => centerField;
        set { centerField = CheckFinite(value, "center"); ShapeChanged(); }
    }

    public Vector3 size
    {
        get => sizeField;
        set
        {
            CheckSize(value.X, "size");
            CheckSize(value.Y, "size");
            CheckSize(value.Z, "size");
            sizeField = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// Only the pose is renewed here, so the kept box must already have this size and scale.
    /// </summary>
    internal override bool TryPlace(RigidBodyShape[] kept, Vector3 scale, Vector3 offset, Quaternion rotation)
        => kept.Length == 1 && Replace(kept[0], offset + Vector3.Transform(centerField * scale, rotation), rotation);

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        // Mirrored or flat scales still give a valid box: size (2, 1, 1) at scale (-1, 3, 0)
        // becomes 2 by 3 by MinSize.
        var s = Vector3.Abs(sizeField * scale);
        var raw = new BoxShape(MathF.Max(s.X, MinSize), MathF.Max(s.Y, MinSize), MathF.Max(s.Z, MinSize));
        into.Add(Place(raw, offset + Vector3.Transform(centerField * scale, rotation), rotation));
    }
}
