using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kartwheel.Platform.Physics;

/// <summary>A ball around <see cref="center"/>; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 centerField;
    float radiusField = 0.5f;

    /// <summary>Centre in the object's local space.</summary>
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

    internal override bool TryPlace(RigidBodyShape[] kept, Vector3 scale, Vector3 offset, Quaternion rotation)
        => kept.Length == 1 && Replace(kept[0], offset + Vector3.Transform(centerField * scale, rotation), rotation);

    internal override void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into)
    {
        var raw = new SphereShape(MathF.Max(radiusField * MaxAbs(scale), MinSize));
        into.Add(Place(raw, offset + Vector3.Transform(centerField * scale, rotation), rotation));
    }
}
