using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kartwheel.Platform.Core;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Kartwheel.Platform.Physics;

/// <summary>
/// A shape of a body or of the static world. A collider belongs to the nearest enabled
/// <see cref="RigidBody"/> on its object or above it; without one it is static and follows its
/// transform when moved. A trigger reports overlaps (OnTriggerEnter/Stay/Exit, to the components
/// of both objects) and never pushes; trigger events need a RigidBody on at least one side.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Reports overlaps instead of colliding. Read every step, so it can change at any time.</summary>
    public bool isTrigger;

    PhysicMaterial? materialField;

    /// <summary>Surface friction and bounciness; none means friction 0.6 and no bounce. Read when assigned.</summary>
    public PhysicMaterial? material
    {
        get => materialField;
        set
        {
            materialField = value;
            PhysicsSystem.MaterialChanged(this);
        }
    }

    [NonSerialized] internal bool registered;
    [NonSerialized] internal int generation;
    [NonSerialized] internal int id;
    [NonSerialized] internal int registryIndex = -1;
    [NonSerialized] internal RigidBody? attached;
    [NonSerialized] internal JRigidBody? ownBody;
    [NonSerialized] internal RigidBodyShape[] shapes = Array.Empty<RigidBodyShape>();
    [NonSerialized] internal uint seenStamp;
    [NonSerialized] internal Vector3 builtScale;
    [NonSerialized] internal Vector3 builtOffset;
    [NonSerialized] internal Quaternion builtRotation = Quaternion.Identity;
    [NonSerialized] internal bool builtTrigger;
    [NonSerialized] internal int builtLayer;
    // Taken off the world while disabled and kept for the next enable, so a pooled object that
    // comes back builds nothing: its shapes (while size and pose still fit) and its own static body.
    [NonSerialized] internal RigidBodyShape[] keptShapes = Array.Empty<RigidBodyShape>();
    [NonSerialized] internal Vector3 keptScale;
    [NonSerialized] internal Vector3 keptOffset;
    [NonSerialized] internal Quaternion keptRotation = Quaternion.Identity;
    [NonSerialized] internal int keptGeneration;
    [NonSerialized] internal JRigidBody? keptBody;
    [NonSerialized] internal bool shapesStale;
    /// <summary>The triangles sit in the physics world's mesh tree rather than its broad phase.</summary>
    [NonSerialized] internal bool inMeshTree;
    /// <summary>The mesh triangles around the first shape, found at an earlier step; the other shapes' in <see cref="nearMore"/>.</summary>
    [NonSerialized] internal MeshNeighbourhood? near;
    [NonSerialized] internal MeshNeighbourhood[]? nearMore;

    /// <summary>Shapes are kept at least this big: the physics engine rejects empty ones.</summary>
    internal const float MinSize = 1e-4f;

    private protected Collider() { }

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public RigidBody? attachedRigidbody => registered ? attached : PhysicsSystem.FindAttachment(this);

    /// <summary>True for shapes that are always static (triangle meshes), whatever body is above them.</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>
    /// Adds the shapes in the frame of the body that carries them: sizes scaled by the object's
    /// world scale, then turned by <paramref name="rotation"/> and moved by <paramref name="offset"/>.
    /// </summary>
    internal abstract void BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation, List<RigidBodyShape> into);

    protected internal override void OnEnable() => PhysicsSystem.Register(this);

    protected internal override void OnDisable() => PhysicsSystem.Unregister(this);

    protected internal override void OnDestroy() => PhysicsSystem.Discard(this);

    /// <summary>Size, centre or mesh changed: the world gets the new shape.</summary>
    private protected void ShapeChanged()
    {
        shapesStale = true;
        PhysicsSystem.Rebuild(this);
    }

    /// <summary>
    /// Moves shapes built earlier (kept, of this scale) to a new pose on the body, when they then
    /// are exactly what <see cref="BuildShapes"/> would make for it; false leaves them as they were.
    /// </summary>
    internal virtual bool TryPlace(RigidBodyShape[] kept, Vector3 scale, Vector3 offset, Quaternion rotation) => false;

    /// <summary>
    /// What <see cref="Place"/> does, on a shape it made before: a pose a hair off the body's
    /// centre (an item put back on its kart) moves the shape, and makes no new one.
    /// </summary>
    private protected static bool Replace(RigidBodyShape placed, Vector3 translation, Quaternion rotation)
    {
        var identity = MathF.Abs(rotation.W) > 1f - 1e-7f;
        var raw = translation.LengthSquared() < 1e-14f && identity;
        if (placed is not TransformedShape moved) return raw;
        if (raw) return false;
        moved.Translation = JitterConvert.ToJ(translation);
        moved.Transformation = identity ? JMatrix.Identity : JMatrix.CreateFromQuaternion(JitterConvert.ToJ(rotation));
        return true;
    }

    private protected static RigidBodyShape Place(RigidBodyShape raw, Vector3 translation, Quaternion rotation)
    {
        var identity = MathF.Abs(rotation.W) > 1f - 1e-7f;
        if (translation.LengthSquared() < 1e-14f && identity) return raw;
        var matrix = identity ? JMatrix.Identity : JMatrix.CreateFromQuaternion(JitterConvert.ToJ(rotation));
        return new TransformedShape(raw, JitterConvert.ToJ(translation), matrix);
    }

    private protected static float CheckSize(float value, string what)
    {
        if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(what, value, $"the {what} must be 0 or more");
        return value;
    }

    private protected static Vector3 CheckFinite(Vector3 value, string what)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            throw new ArgumentOutOfRangeException(what, value, $"the {what} must be finite");
        return value;
    }

    private protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
