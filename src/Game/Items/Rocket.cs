using System.Numerics;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Physics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Items;

/// <summary>
/// A homing rocket: cruises along the track path until a movable kart other than its user comes
/// within <see cref="range"/>, then turns and flies straight at the nearest one, hitting it like a
/// bomb. The search runs ten times a second; losing every target sends it back to the path.
/// </summary>
public class Rocket : Bomb
{
    public const float SearchPeriod = 0.1f;
    /// <summary>How high above the path it cruises.</summary>
    public const float CruiseHeight = 1.2f;

    static readonly Collider[] found = new Collider[64];
    static readonly Color RangeColor = new(1f, 0f, 0f, 1f);

    internal float range = 15f;
    internal int layerMask = Physics.AllLayers;
    internal PathFollower? follower;
    internal bool initialize;
    internal Transform? lastTarget;
    [NonSerialized] double nextSearch;

    /// <summary>The kart the rocket flies at, or none while it cruises.</summary>
    public Transform? Target => lastTarget;

    protected override void Awake()
    {
        base.Awake();
        follower = GetComponent<PathFollower>();
    }

    public override void Use(Kart? user)
    {
        base.Use(user);
        lastTarget = null;
        if (user == null)
        {
            // The owner's device steers it; here it only shows where it is told to be.
            if (follower != null) follower.enabled = false;
            return;
        }
        initialize = true;
        speed = (user.controller != null ? user.controller.maxSpeed : 0f) + 20f;
        if (follower != null)
        {
            follower.m_Speed = speed;
            follower.offset = Vector3.UnitY * CruiseHeight;
            // Picks the path up where it was released, not where the last flight of this copy ended.
            var path = follower.m_Path ??= Race.GameManager.I?.FindTrackPath();
            if (path != null)
            {
                var closest = path.FindClosestPoint(transform.position, 0, -1, 10);
                follower.m_Position = path.FromPathUnits(closest, follower.m_PositionUnits);
            }
        }
        UpdateTarget();
        nextSearch = Time.timeAsDouble + SearchPeriod;
    }

    protected override void Update()
    {
        if (user == null || !Live) return;
        // Ten times a second for as long as the rocket flies.
        while (Time.timeAsDouble >= nextSearch - 1e-6)
        {
            UpdateTarget();
            nextSearch += SearchPeriod;
        }
        if (DebugDraw.enabled) DebugDraw.DrawSphere(transform.position, range, RangeColor);
    }

    /// <summary>One search: the nearest movable kart within range that is not the user (the earlier of equals).</summary>
    public void UpdateTarget()
    {
        var here = transform.position;
        var n = Physics.OverlapSphereNonAlloc(here, range, found, layerMask, QueryTriggerInteraction.Collide);
        Transform? best = null;
        var bestSq = float.PositiveInfinity;
        var userPos = user != null ? user.transform.position : new Vector3(float.NaN);
        for (var i = 0; i < n; i++)
        {
            var kart = found[i].GetComponent<Kart>();
            found[i] = null!;
            if (kart == null || !kart.canMove) continue;
            var p = kart.transform.position;
            if (user != null && Vector3.DistanceSquared(p, userPos) < 1f) continue;
            var d = Vector3.DistanceSquared(p, here);
            if (d < bestSq)
            {
                bestSq = d;
                best = kart.transform;
            }
        }
        lastTarget = best;
    }

    protected override void FixedUpdate()
    {
        if (user == null || !Live) return;
        if (lastTarget == null)
        {
            if (follower != null) follower.enabled = true;
            return;
        }
        if (follower != null) follower.enabled = false;
        var here = rb != null ? rb.position : transform.position;
        var dir = MathX.NormalizeSafe(lastTarget.position + Vector3.UnitY - here);
        var look = MathX.LookRotation(dir, Vector3.UnitY);
        Quaternion rotation;
        if (initialize)
        {
            initialize = false;
            rotation = look;
        }
        else rotation = Quaternion.Slerp(transform.rotation, look, 10f * Time.fixedDeltaTime);
        var next = here + dir * speed * Time.fixedDeltaTime;
        if (rb != null)
        {
            rb.MoveRotation(rotation);
            rb.MovePosition(next);
        }
        else transform.SetPositionAndRotation(next, rotation);
    }

    protected override void OnDestroyed()
    {
        lastTarget = null;
        if (follower != null) follower.enabled = false;
    }
}
