using System.Numerics;
using Kartwheel.Game.Core;
using Kartwheel.Game.Items;
using Kartwheel.Game.Race;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Karts;

/// <summary>The computer driver: steers toward the target direction, drifts through sharp turns, uses items after a delay.</summary>
public partial class KartInputAI : KartInput
{
    static readonly Color TargetColor = new(1f, 0.92f, 0.016f, 1f);
    static readonly Color DirColor = new(0f, 1f, 0f, 1f);
    static readonly Color LineColor = new(1f, 0f, 0f, 1f);
    // Waypoints walked at most when looking ahead past the target.
    const int MaxLookSteps = 8;

    internal float driftThreshold = 0.3f;
    internal Vector2 useItemDelayMinMax = new(1f, 3f);
    /// <summary>A boost item is held until the path this far ahead bends no more than boostMaxBend degrees, for maxBoostHold seconds at most.</summary>
    internal float boostLookAhead = 100f;
    internal float boostMaxBend = 15f;
    internal float maxBoostHold = 30f;
    const float BoostRetry = 0.25f;
    float heldBoost;
    /// <summary>
    /// How far ahead along the race path the driver aims, in world units. Steering by the
    /// current segment's direction alone never corrects a sideways offset and turns only once a
    /// bend has begun, so a kart would wander off a road without walls; aiming at a point this
    /// far along the path brings it back to the line and into bends in time. 0 steers by the
    /// target direction alone. On a straight path, a kart on the line sees exactly the target
    /// direction either way.
    /// </summary>
    internal float lookAhead = 12f;
    /// <summary>The sideways pull back to the line, as a share of the look-ahead (0.5: about 27 degrees at most).</summary>
    internal float maxPull = 0.5f;
    /// <summary>
    /// Seconds of pushing at a crawl (below 1 unit/s) before the driver backs off. A kart turns
    /// only when it moves, so one stopped against a wall, a kerb or another kart would push there
    /// for ever; driving the other way for <see cref="backOffTime"/> lets it turn and go on.
    /// </summary>
    internal float stuckTime = 1.5f;
    internal float backOffTime = 2f;
    /// <summary>
    /// The share of its turning rate a driver plans to use in a bend. It looks ahead as far as it
    /// drives in <see cref="planTime"/> seconds, and where the bend there needs more turning at its
    /// speed than that, it lifts off (and lets a boost go): a kart sent fast into a bend by a pad
    /// would otherwise run wide off the road.
    /// </summary>
    internal float bendGrip = 0.75f;
    internal float planTime = 1.2f;
    float accelerate;
    float steer;
    int braking; // the drift request, 1 or 0, as KartController.Move takes it
    bool usingItem;
    float crawling;
    float backingOff;
    float backOffThrottle;
    SmoothPath? path;
    int targetIndex = -1;
    Vector3 indexedTarget;

    /// <summary>Draws the item delays; a race seeds it (the simulator with its seed).</summary>
    internal static Random random = new(1);

    // A fresh engine (each test, each race set-up) draws from the start again, whatever ran before.
    static KartInputAI() => Engine.RegisterReset(() =>
    {
        random = new Random(1);
        fieldFrame = -1;
        fieldKarts = null;
    });

    public float Accelerate => accelerate;
    public float Steer => steer;
    public int Braking => braking;
    public bool UsingItem => usingItem;
    public bool BackingOff => backingOff > 0f;

    protected override void Start()
    {
        base.Start();
        PrepareInvoke(nameof(UseItem));
        path = GameManager.I?.trackPath;
        StartRacing();
    }

    protected override void SendInput()
    {
        if (controller == null || kart == null) return;
        var root = transform;
        var f = MathX.ProjectOnPlane(root.forward, Vector3.UnitY);
        var onLine = Locate(kart, root.position);
        var t = onLine ? LineDirection(kart, root.position) : SteerDirection(kart, root.position);
        var angle = MathX.Angle(f, t);
        if (angle < 25f && braking == 1 && !(onLine && HoldDrift())) braking = 0;

        var d = Vector3.Dot(MathX.NormalizeSafe(t), f);
        if (d < -0.3f) accelerate = -1f;
        else if (d > 0.8f) accelerate = 1f;

        if (braking == 0 && (d < driftThreshold || (onLine && StartDriftHere(t)))) braking = 1;
        if (braking == 1 && onLine && DropDrift()) braking = 0;

        var dt = Time.deltaTime;
        var throttle = accelerate;
        if (backingOff > 0f)
        {
            backingOff -= dt;
            throttle = backOffThrottle;
            braking = 0;
        }
        else if (accelerate != 0f && controller.rb != null && controller.rb.velocity.LengthSquared() < 1f)
        {
            crawling += dt;
            if (crawling >= stuckTime)
            {
                crawling = 0f;
                backingOff = backOffTime;
                backOffThrottle = -accelerate;
            }
        }
        else crawling = 0f;

        var side = Vector3.Dot(MathX.ProjectOnPlane(root.right, Vector3.UnitY), t) >= 0f ? 1f : -1f;
        var character = kart.character;
        var rate = character == null ? 0f : braking == 1 ? character.driftSteerAngle : character.steerAngle;
        var k = rate * dt;

        float steering;
        if (angle < 10f) steering = 0f;
        else if (angle <= k) steering = side * angle / k;
        else steering = side * throttle;

        if (throttle > 0f && backingOff <= 0f && TooFastForBend(kart))
        {
            throttle = 0f;
            if (kart.anim != null && kart.anim.boosting) kart.anim.CutBoost();
        }

        controller.pace = backingOff > 0f ? 1f : Pace(kart);
        steering = Slip(steering);

        steer = steering;
        controller.Move(throttle, steering, braking);

        if (kart.activeCollectable != null && !usingItem)
        {
            usingItem = true;
            var min = useItemDelayMinMax.X;
            var max = useItemDelayMinMax.Y;
            // Hard drivers do not sit on an item: they use it early in the window.
            if (level == Difficulty.Hard) max = min + (max - min) * 0.4f;
            Invoke(nameof(UseItem), min + (max - min) * random.NextSingle());
        }

        if (DebugDraw.enabled) DrawOverlay();
    }

    /// <summary>
    /// The horizontal direction to steer along: toward the point <see cref="lookAhead"/> along the
    /// race path from the kart's place on the current segment, pulled back toward the line.
    /// </summary>
    Vector3 SteerDirection(Kart k, Vector3 position)
    {
        var dir = k.targetDir;
        dir.Y = 0f;
        if (lookAhead <= 0f || dir.LengthSquared() < 1e-8f) return dir;
        var s = k.target - k.lastTarget;
        s.Y = 0f;
        if (s.LengthSquared() < 1e-8f) return dir;
        var along = Vector3.Normalize(s);
        var rel = position - k.lastTarget;
        rel.Y = 0f;
        var offset = rel - along * Vector3.Dot(rel, along);
        // Held back, so a kart far off the line (a side slot of the grid) still sees its way ahead and drives off.
        var most = lookAhead * maxPull;
        if (offset.LengthSquared() > most * most) offset = Vector3.Normalize(offset) * most;
        return Ahead(k, position - offset, dir) - offset;
    }

    /// <summary>From a point on the segment's line, the flat vector to the point lookAhead further along the path.</summary>
    Vector3 Ahead(Kart k, Vector3 onLine, Vector3 dir)
    {
        var toTarget = k.target - onLine;
        toTarget.Y = 0f;
        var unit = Vector3.Normalize(dir);
        var remaining = Vector3.Dot(toTarget, unit);
        // Past the target (or heading back to it): the target direction is all there is.
        if (remaining <= 0f || remaining >= lookAhead || !IndexTarget(k)) return unit * lookAhead;
        var budget = lookAhead - remaining;
        var here = k.target;
        var n = path!.WaypointCount;
        var index = targetIndex;
        for (var step = 0; step < MaxLookSteps; step++)
        {
            index = (index + 1) % n;
            var next = path.GetWaypoint(index).position;
            var seg = next - here;
            seg.Y = 0f;
            var len = seg.Length();
            if (len >= budget)
            {
                var aim = here + seg * (budget / MathF.Max(len, 1e-6f)) - onLine;
                aim.Y = 0f;
                return aim;
            }
            budget -= len;
            here = next;
        }
        var end = here - onLine;
        end.Y = 0f;
        return end;
    }

    /// <summary>
    /// True when the sharpest bend within the kart's planning distance needs more turning at its
    /// present speed than the driver means to use: the turn over two path segments, in degrees per
    /// unit, times the speed, against its steering rate (its drift rate while drifting).
    /// </summary>
    bool TooFastForBend(Kart k)
    {
        var character = k.character;
        var body = controller!.rb;
        if (character == null || body == null || !IndexTarget(k)) return false;
        var speed = FlatSpeed();
        if (speed < 8f) return false;
        var rate = (braking == 1 ? character.driftSteerAngle * 1.5f : character.steerAngle) * BendGrip();
        var horizon = MathF.Max(24f, speed * planTime);
        var bends = BendsAhead(k);
        var covered = 0f;
        for (var step = 0; step < BendSteps && covered < horizon; step++)
        {
            ref readonly var bend = ref bends[step];
            // The bend's radius in degrees per unit: what it asks of the kart's yaw at this speed.
            if (bend.sharp && bend.turnPerUnit * speed > rate) return true;
            covered += bend.length;
        }
        return false;
    }

    const int BendSteps = 12;

    /// <summary>One stretch of the path ahead: its turn over two segments per unit, and its length.</summary>
    struct Bend
    {
        public bool sharp;
        public float turnPerUnit;
        public float length;
    }

    readonly Bend[] bends = new Bend[BendSteps];
    SmoothPath? bendsPath;
    int bendsIndex = -1;
    Vector3 bendsFrom, bendsTo;

    /// <summary>
    /// The bends of the path from the kart's last target on, worked out again only when the
    /// target moves on: they depend on nothing else, and the frames between ask every time.
    /// </summary>
    Bend[] BendsAhead(Kart k)
    {
        var a = k.lastTarget;
        var b = k.target;
        if (ReferenceEquals(bendsPath, path) && bendsIndex == targetIndex && bendsFrom == a && bendsTo == b) return bends;
        var n = path!.WaypointCount;
        var index = targetIndex;
        for (var step = 0; step < BendSteps; step++)
        {
            var i1 = (index + 1) % n;
            var i2 = (index + 2) % n;
            var c = path.GetWaypoint(i1).position;
            var d = path.GetWaypoint(i2).position;
            var s1 = Flat(b - a); var s2 = Flat(c - b); var s3 = Flat(d - c);
            var l2 = s2.Length(); var l3 = s3.Length();
            ref var bend = ref bends[step];
            bend.sharp = l2 > 1e-3f && l3 > 1e-3f && s1.LengthSquared() > 1e-6f;
            bend.turnPerUnit = bend.sharp ? (MathX.Angle(s1, s2) + MathX.Angle(s2, s3)) / (l2 + l3) : 0f;
            bend.length = l2;
            a = b; b = c;
            index = i1;
        }
        bendsPath = path;
        bendsIndex = targetIndex;
        bendsFrom = k.lastTarget;
        bendsTo = k.target;
        return bends;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>Finds which waypoint the kart's target is, once each time the target moves on.</summary>
    bool IndexTarget(Kart k)
    {
        if (path == null) path = GameManager.I?.trackPath;
        if (path == null || path.WaypointCount < 2) return false;
        if (targetIndex >= 0 && k.target == indexedTarget) return true;
        var n = path.WaypointCount;
        var start = targetIndex < 0 ? 0 : targetIndex;
        for (var i = 0; i < n; i++)
        {
            var j = (start + i) % n;
            if (path.GetWaypoint(j).position != k.target) continue;
            targetIndex = j;
            indexedTarget = k.target;
            return true;
        }
        targetIndex = -1;
        return false;
    }

    public void UseItem()
    {
        // A boost fired into a bend throws the kart off the road: it waits for a straight, a while at most.
        if (kart != null && kart.activeCollectable != null && kart.activeCollectable.SelectedItem is Boost
            && heldBoost < maxBoostHold && !StraightAhead(kart, boostLookAhead, boostMaxBend))
        {
            heldBoost += BoostRetry;
            Invoke(nameof(UseItem), BoostRetry);
            return;
        }
        heldBoost = 0f;
        kart?.UseItem();
        usingItem = false;
    }

    /// <summary>
    /// True when the race path from the kart's target on for <paramref name="distance"/> units
    /// keeps within <paramref name="maxBend"/> degrees of the kart's heading.
    /// </summary>
    internal bool StraightAhead(Kart k, float distance, float maxBend)
    {
        if (!IndexTarget(k)) return true;
        var heading = MathX.ProjectOnPlane(k.transform.forward, Vector3.UnitY);
        if (heading.LengthSquared() < 1e-8f) return true;
        var n = path!.WaypointCount;
        var here = k.transform.position;
        var index = targetIndex;
        var walked = 0f;
        for (var step = 0; step < n && walked < distance; step++)
        {
            var next = path.GetWaypoint(index).position;
            var seg = next - here;
            seg.Y = 0f;
            var len = seg.Length();
            if (len > 1e-3f && MathX.Angle(heading, seg) > maxBend) return false;
            walked += len;
            here = next;
            index = (index + 1) % n;
        }
        return true;
    }

    void DrawOverlay()
    {
        var k = kart!;
        var p = transform.position;
        var flat = k.target - p;
        flat.Y = 0f;
        DebugDraw.DrawSphere(k.target, 0.5f, TargetColor);
        DebugDraw.DrawLine(p, p + k.targetDir * flat.Length(), DirColor);
        DebugDraw.DrawLine(p, k.target, LineColor);
    }
}
