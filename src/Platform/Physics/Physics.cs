using System.Numerics;

namespace Kartwheel.Platform.Physics;

/// <summary>
/// World-wide physics settings and queries: gravity, the layer collision matrix, ray casts and
/// overlap tests. Queries see the world as it is now: transforms moved since the last step are
/// taken into account.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>Acceleration of every body that uses gravity; -9.81 on Y unless changed.</summary>
    public static Vector3 gravity
    {
        get => PhysicsSystem.gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentOutOfRangeException(nameof(gravity), value, "gravity must be finite");
            PhysicsSystem.gravity = value;
        }
    }

    /// <summary>Whether queries report trigger colliders when they do not say otherwise (true by default).</summary>
    public static bool queriesHitTriggers
    {
        get => PhysicsSystem.queriesHitTriggers;
        set => PhysicsSystem.queriesHitTriggers = value;
    }

    /// <summary>Makes two layers pass through each other (no contacts, no trigger events), or collide again.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
        => PhysicsSystem.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if ((uint)layer1 >= LayerMask.LayerCount) throw new ArgumentOutOfRangeException(nameof(layer1), layer1, "layers are 0..31");
        if ((uint)layer2 >= LayerMask.LayerCount) throw new ArgumentOutOfRangeException(nameof(layer2), layer2, "layers are 0..31");
        return !PhysicsSystem.LayersCollide(layer1, layer2);
    }

    /// <summary>
    /// Casts a ray and reports the nearest collider on the mask's layers within
    /// <paramref name="maxDistance"/>. A collider the ray starts inside is not hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => PhysicsSystem.Raycast(origin, direction, maxDistance, layerMask, HitsTriggers(queryTriggerInteraction), out hitInfo);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => PhysicsSystem.Raycast(origin, direction, maxDistance, layerMask, HitsTriggers(queryTriggerInteraction), out _);

    /// <summary>The colliders on the mask's layers that touch or lie inside a sphere (a new array each call).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => PhysicsSystem.OverlapSphereAll(position, radius, layerMask, HitsTriggers(queryTriggerInteraction));

    /// <summary>Like <see cref="OverlapSphere"/>, but fills <paramref name="results"/> and returns how many it found (at most its length).</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        return PhysicsSystem.OverlapSphereNonAlloc(position, radius, results, layerMask, HitsTriggers(queryTriggerInteraction));
    }

    /// <summary>Pushes moved transforms into the world now (queries and steps do it by themselves).</summary>
    public static void SyncTransforms() => PhysicsSystem.SyncTransforms();

    static bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => PhysicsSystem.queriesHitTriggers,
    };
}
