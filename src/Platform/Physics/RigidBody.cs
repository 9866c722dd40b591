using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kartwheel.Platform.Core;
using static Kartwheel.Platform.Physics.JitterConvert;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Kartwheel.Platform.Physics;

/// <summary>
/// Puts the object under the physics engine: its transform follows the simulation, and the
/// colliders on it and below it move with it. A kinematic body is moved only by its transform
/// and <see cref="MovePosition"/>/<see cref="MoveRotation"/>, and pushes dynamic bodies it meets.
/// Forces added between two steps act in the next step; the body's own drag, gravity and
/// forces are applied before the contacts are solved.
/// </summary>
public sealed class RigidBody : Component
{
    float massField = 1f;
    float dragField;
    float angularDragField = 0.05f;
    bool useGravityField = true;
    bool isKinematicField;
    RigidBodyConstraints constraintsField;
    Vector3 velocityField;
    Vector3 angularVelocityField;

    [NonSerialized] internal JRigidBody? body;
    /// <summary>The body taken out of the simulation at the last disable, for the next enable.</summary>
    [NonSerialized] internal JRigidBody? keptBody;
    [NonSerialized] internal int keptGeneration;
    [NonSerialized] internal int generation;
    [NonSerialized] internal int registryIndex = -1;
    [NonSerialized] internal uint seenStamp;
    [NonSerialized] internal Vector3 pendingVelocity;
    [NonSerialized] internal Vector3 pendingAngular;
    [NonSerialized] internal bool hasMovePosition, hasMoveRotation, kinematicMoving, woken;
    [NonSerialized] internal Vector3 movePosition;
    [NonSerialized] internal Quaternion moveRotation = Quaternion.Identity;
    // Room for what rides along in a race too (a shield's volume on a kart's sphere and box).
    internal readonly List<Collider> colliders = new(4);
    /// <summary>When every collider on this object in the world was last found to be one of this body's own.</summary>
    [NonSerialized] internal int onlyOwnCollidersRegistry = -1, onlyOwnCollidersStructure = -1;
    // Its shapes hold no pairs in the broad phase's table: every collider on it is a trigger.
    [NonSerialized] internal bool pairless;

    /// <summary>The body in the current world, or null while the component is not in it.</summary>
    internal JRigidBody? Body => body != null && generation == PhysicsSystem.Generation ? body : null;

    // ---- settings ----

    /// <summary>Mass in kilograms, greater than 0. The inertia follows the colliders' shapes.</summary>
    public float mass
    {
        get => massField;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(mass), value, "the mass must be greater than 0");
            massField = value;
            Body?.SetMassInertia(value);
        }
    }

    /// <summary>Linear drag: each step the velocity is multiplied by clamp01(1 - drag x step).</summary>
    public float drag
    {
        get => dragField;
        set => dragField = CheckDrag(value, nameof(drag));
    }

    /// <summary>Angular drag: each step the angular velocity is multiplied by clamp01(1 - angularDrag x step).</summary>
    public float angularDrag
    {
        get => angularDragField;
        set => angularDragField = CheckDrag(value, nameof(angularDrag));
    }

    /// <summary>Whether <see cref="Physics.gravity"/> pulls this body.</summary>
    public bool useGravity
    {
        get => useGravityField;
        set => useGravityField = value;
    }

    /// <summary>A kinematic body ignores forces, gravity and contacts; its transform and the Move calls place it.</summary>
    public bool isKinematic
    {
        get => isKinematicField;
        set
        {
            if (isKinematicField == value) return;
            isKinematicField = value;
            var b = Body;
            if (b == null) return;
            b.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            b.SetActivationState(true);
        }
    }

    /// <summary>World axes along or about which the body may not move.</summary>
    public RigidBodyConstraints constraints
    {
        get => constraintsField;
        set
        {
            constraintsField = value & RigidBodyConstraints.FreezeAll;
            var b = Body;
            if (b != null) b.AllowedMotion = AxesOf(constraintsField);
        }
    }

    // ---- state ----

    /// <summary>Velocity in units per second (zero for a kinematic body).</summary>
    public Vector3 velocity
    {
        get
        {
            var b = Body;
            return b == null ? velocityField : ToV(b.Velocity);
        }
        set
        {
            CheckFinite(value, nameof(velocity));
            var b = Body;
            if (b == null) velocityField = value;
            else if (b.MotionType == MotionType.Dynamic) b.Velocity = ToJ(value);
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 angularVelocity
    {
        get
        {
            var b = Body;
            return b == null ? angularVelocityField : ToV(b.AngularVelocity);
        }
        set
        {
            CheckFinite(value, nameof(angularVelocity));
            var b = Body;
            if (b == null) angularVelocityField = value;
            else if (b.MotionType == MotionType.Dynamic) b.AngularVelocity = ToJ(value);
        }
    }

    /// <summary>World position of the body; setting it teleports the body and its transform.</summary>
    public Vector3 position
    {
        get
        {
            var b = Body;
            return b == null ? transform.position : ToV(b.Position);
        }
        set
        {
            CheckFinite(value, nameof(position));
            var t = transform;
            t.position = value;
            var b = Body;
            if (b == null) return;
            b.Position = ToJ(t.position);
            seenStamp = t.SettledStamp;
        }
    }

    /// <summary>World rotation of the body; setting it turns the body and its transform at once.</summary>
    public Quaternion rotation
    {
        get
        {
            var b = Body;
            return b == null ? transform.rotation : ToQ(b.Orientation);
        }
        set
        {
            var t = transform;
            t.rotation = value;
            var b = Body;
            if (b == null) return;
            b.Orientation = ToJ(t.rotation);
            seenStamp = t.SettledStamp;
        }
    }

    public bool IsSleeping() => Body is { } b && !b.IsActive;

    public void Sleep() => Body?.SetActivationState(false);

    public void WakeUp() => Body?.SetActivationState(true);

    // ---- forces ----

    /// <summary>Adds a force for the next step; see <see cref="ForceMode"/> for how it is read.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(force, nameof(force));
        var b = Body;
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        var dt = Time.fixedDeltaTime;
        pendingVelocity += mode switch
        {
            ForceMode.Force => force * (dt / massField),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / massField,
            ForceMode.VelocityChange => force,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode"),
        };
    }

    /// <summary>Adds a force at a world point: off the body's centre it also sets the body spinning.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(position, nameof(position));
        AddForce(force, mode);
        var b = Body;
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        var dt = Time.fixedDeltaTime;
        var impulse = mode switch
        {
            ForceMode.Force => force * dt,
            ForceMode.Acceleration => force * (massField * dt),
            ForceMode.Impulse => force,
            _ => force * massField,
        };
        var torque = ToJ(Vector3.Cross(position - ToV(b.Position), impulse));
        pendingAngular += ToV(JVector.Transform(torque, b.Data.InverseInertiaWorld));
    }

    /// <summary>
    /// Pushes the body away from an explosion at <paramref name="explosionPosition"/>. The strength
    /// falls off linearly from full at the centre to nothing at <paramref name="explosionRadius"/>
    /// (a radius of 0 means no fall-off); bodies farther away are untouched. The push points from
    /// the centre lowered by <paramref name="upwardsModifier"/>, so a positive modifier adds lift.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        CheckFinite(explosionPosition, nameof(explosionPosition));
        var b = Body;
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        var p = ToV(b.Position);
        var distance = Vector3.Distance(p, explosionPosition);
        if (explosionRadius > 0f && distance > explosionRadius) return;
        var falloff = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        var dir = p - (explosionPosition - Vector3.UnitY * upwardsModifier);
        var len = dir.Length();
        dir = len > 1e-6f ? dir / len : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Moves the body to a world position in the next step (a kinematic body sweeps there, pushing what it meets).</summary>
    public void MovePosition(Vector3 position)
    {
        movePosition = CheckFinite(position, nameof(position));
        hasMovePosition = true;
    }

    /// <summary>Turns the body to a world rotation in the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        moveRotation = Quaternion.Normalize(rotation);
        hasMoveRotation = true;
    }

    // ---- lifecycle ----

    protected internal override void OnEnable() => PhysicsSystem.AddBody(this);

    protected internal override void OnDisable() => PhysicsSystem.RemoveBody(this);

    protected internal override void OnDestroy() => PhysicsSystem.Discard(this);

    internal void TakeStoredVelocity(out Vector3 linear, out Vector3 angular)
    {
        linear = velocityField;
        angular = angularVelocityField;
        velocityField = angularVelocityField = Vector3.Zero;
    }

    internal static MotionAxes AxesOf(RigidBodyConstraints c)
    {
        var axes = MotionAxes.None;
        if ((c & RigidBodyConstraints.FreezePositionX) == 0) axes |= MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) == 0) axes |= MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) == 0) axes |= MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) == 0) axes |= MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) == 0) axes |= MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) == 0) axes |= MotionAxes.AngularZ;
        return axes;
    }

    static float CheckDrag(float value, string what)
    {
        if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(what, value, $"the {what} must be 0 or more");
        return value;
    }

    static Vector3 CheckFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(what, v, $"the {what} must be finite");
        return v;
    }
}
