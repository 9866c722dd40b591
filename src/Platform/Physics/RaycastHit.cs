using System.Numerics;
using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.Physics;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    /// <summary>World position of the hit.</summary>
    public Vector3 point;

    /// <summary>Unit surface normal at the hit, facing the ray.</summary>
    public Vector3 normal;

    /// <summary>Distance from the ray's origin to the hit.</summary>
    public float distance;

    Collider? colliderField;

    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        this.point = point;
        this.normal = normal;
        this.distance = distance;
        colliderField = collider;
    }

    public readonly Collider collider => colliderField!;

    /// <summary>The body the hit collider belongs to, or null for a static collider.</summary>
    public readonly RigidBody? rigidbody => colliderField?.attachedRigidbody;

    /// <summary>The transform of the body that was hit, or of the collider when it is static.</summary>
    public readonly Transform? transform
    {
        get
        {
            if (colliderField is null) return null;
            var rb = colliderField.attachedRigidbody;
            return rb != null ? rb.transform : colliderField.transform;
        }
    }
}
