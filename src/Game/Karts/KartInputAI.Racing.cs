using System.Numerics;
using Kartwheel.Game.Core;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Karts;

// The racing half of the computer driver: the racing line with passing and defending, drifts
// taken where the bends ask for them, the field's pace (catch-up on Normal) and Easy's mistakes.
public partial class KartInputAI
{
    /// <summary>
    /// A Normal driver level with the field drives at this share of its top speed; one
    /// <see cref="CatchUpRange"/> or more ahead eases off by <see cref="CatchUp"/>, one as far
    /// behind presses on by as much (so at most flat out).
    /// </summary>
    internal const float NormalPace = 0.955f, CatchUp = 0.045f;
    /// <summary>Units along the track over which the catch-up comes in fully.</summary>
    internal const float CatchUpRange = 60f;
    /// <summary>The share of its top speed an Easy driver drives at, mistakes aside.</summary>
    internal const float EasyPace = 0.9f;
    /// <summary>How far ahead a kart in the way is looked for, and how close it must be sideways.</summary>
    const float PassReach = 14f, PassWidth = 2.4f;
    /// <summary>Sideways room a passing kart leaves the one it passes.</summary>
    const float PassGap = 2.7f;
    const float DefendReach = 9f, DefendShift = 1.5f;
    /// <summary>Bends gentler than these: defending (the road ahead), a drift to start (Normal, Hard), a drift to hold.</summary>
    static readonly TurnLimit DefendBend = new(15f), DriftBend = new(65f), HardDriftBend = new(50f), HoldBend = new(12f);

    Difficulty level = Difficulty.Normal;
    RacingLine? racingLine;
    Random? own;
    // Where this driver last found itself and each other kart on the line: its searches start there.
    int lineHint = -1;
    int[] otherHints = Array.Empty<int>();
    float along, lateral, halfWidth;
    bool located;
    float nextMistake = -1f, mistakeLeft;
    int mistakeKind;
    float mistakeSteer;
    // The field's mean progress, worked out once a frame for all the drivers.
    static int fieldFrame = -1;
    static List<Kart>? fieldKarts;
    static float fieldSum;
    static int fieldCount;

    /// <summary>The level this driver races at, read when it starts.</summary>
    public Difficulty Level => level;
    /// <summary>The pace share sent last (1: the kart's own top speed).</summary>
    public float LastPace { get; private set; } = 1f;

    void StartRacing()
    {
        level = GameSettings.RaceDifficulty;
        own = new Random(random.Next());
        var gm = GameManager.I;
        racingLine = gm != null && gm.trackPath != null ? gm.trackPath.GetComponent<RacingLine>() : null;
        if (racingLine != null && racingLine.Line == null) racingLine = null;
    }

    /// <summary>
    /// The share of its turning a driver plans to use in bends: Hard drivers carry more speed into
    /// them (not on ice or on a boost, where that only sends them wide), Easy ones lift early.
    /// </summary>
    float BendGrip()
    {
        if (level == Difficulty.Easy) return bendGrip * 0.85f;
        var boosting = kart != null && kart.anim != null && kart.anim.boosting;
        if (level == Difficulty.Hard && !boosting && (controller == null || controller.surfaceTag != KartAnimation.SlipperyTag)) return bendGrip * 1.08f;
        return bendGrip;
    }

    /// <summary>Finds the kart on the centre line; false on a track without a racing line.</summary>
    bool Locate(Kart self, Vector3 position)
    {
        if (racingLine == null) return located = false;
        along = self.progress.OnLine(racingLine, position, ref lineHint, out lateral, out var width);
        halfWidth = width * 0.5f;
        return located = true;
    }

    float FlatSpeed()
    {
        var body = controller?.rb;
        if (body == null) return 0f;
        var v = body.velocity;
        v.Y = 0f;
        return v.Length();
    }

    /// <summary>
    /// Toward a point of the racing line ahead, as far on as the kart drives in about half a
    /// second, moved aside to pass a kart in the way or to cover one close behind.
    /// </summary>
    Vector3 LineDirection(Kart k, Vector3 position)
    {
        var line = racingLine!;
        var reach = MathF.Max(lookAhead, FlatSpeed() * 0.55f);
        var at = along + reach;
        var spot = line.SpotAt(at);
        var baseOffset = spot.Offset;
        var shift = PassShift(k, at, baseOffset) + (mistakeKind == 1 && mistakeLeft > 0f ? mistakeSteer * 3f : 0f);
        var half = spot.HalfWidth;
        var room = MathF.Max(0f, half - RacingLine.EdgeMargin);
        // Ice slides a kart out on its way: the line keeps well in from the edges there.
        // So does a boost, which can carry a kart wide of a bend it would make at its own speed.
        if ((controller != null && controller.surfaceTag == KartAnimation.SlipperyTag) || (k.anim != null && k.anim.boosting)) room *= 0.5f;
        var total = Math.Clamp(baseOffset + shift, -room, room);
        // Held within reach of where the kart is, so one far from the line (a side slot of the
        // grid) still sees its aim ahead of it and drives off.
        // Off the road it heads back more steeply, and lets the passing and the boxes be.
        var off = MathF.Abs(lateral) > halfWidth;
        if (off) total = Math.Clamp(baseOffset, -room * 0.5f, room * 0.5f);
        var pull = reach * (off ? 1f : maxPull);
        total = Math.Clamp(total, lateral - pull, lateral + pull);
        var aim = spot.Point(total - baseOffset);
        var dir = aim - position;
        dir.Y = 0f;
        return dir;
    }

    /// <summary>
    /// Sideways change to the line: round the nearest kart just ahead that is in the way, on the
    /// side nearer the line; or, with nobody to pass and the road straight, toward a kart close
    /// behind so it has to go round (not on Easy).
    /// </summary>
    float PassShift(Kart self, float at, float baseOffset)
    {
        var line = racingLine!;
        var karts = GameManager.Karts;
        if (otherHints.Length != karts.Count)
        {
            otherHints = new int[karts.Count];
            Array.Fill(otherHints, -1);
        }
        var lap = line.Line!.Length;
        var bestAhead = float.MaxValue;
        var passLateral = 0f;
        var bestBehind = float.MaxValue;
        var behindLateral = 0f;
        for (var i = 0; i < karts.Count; i++)
        {
            var other = karts[i];
            if (other == null || other == self || other.raceFinished) continue;
            // Each kart is found on the line once a frame for all drivers that look from where it was.
            var a = other.progress.OnLine(line, other.transform.position, ref otherHints[i], out var lat, out _);
            var ahead = line.Line.Ahead(along, a);
            if (ahead > lap * 0.5f)
            {
                var behind = lap - ahead;
                if (behind < DefendReach && behind < bestBehind) { bestBehind = behind; behindLateral = lat; }
                continue;
            }
            if (ahead < 0.5f || ahead > PassReach) continue;
            // In the way of where this kart is heading: the line between its place now and its aim.
            var u = ahead / MathF.Max(1f, at - along);
            var mine = lateral + (baseOffset - lateral) * MathF.Min(1f, u);
            if (MathF.Abs(lat - mine) > PassWidth || ahead >= bestAhead) continue;
            bestAhead = ahead;
            passLateral = lat;
        }
        // With empty hands, through the nearest box of the row ahead that is still there.
        if (self.activeCollectable == null && line.BoxAhead(along, (at - along) + 12f, lateral, out var box))
            return box - baseOffset;
        var room = MathF.Max(0f, halfWidth - RacingLine.EdgeMargin);
        if (bestAhead < float.MaxValue)
        {
            var left = passLateral - PassGap;
            var right = passLateral + PassGap;
            var leftFits = left >= -room;
            var rightFits = right <= room;
            float want;
            if (leftFits && rightFits) want = MathF.Abs(left - baseOffset) <= MathF.Abs(right - baseOffset) ? left : right;
            else if (leftFits) want = left;
            else if (rightFits) want = right;
            else want = passLateral < 0f ? room : -room;
            return want - baseOffset;
        }
        if (level != Difficulty.Easy && bestBehind < float.MaxValue && line.TurnBelow(along, along + 30f, DefendBend))
        {
            var toward = behindLateral - baseOffset;
            return Math.Clamp(toward, -DefendShift, DefendShift);
        }
        return 0f;
    }

    /// <summary>
    /// A drift into a bend worth one: the road ahead turns far enough, the way the kart is
    /// already steering, with the kart grounded and quick. Easy drivers only drift when they
    /// find themselves pointing well off their aim.
    /// </summary>
    bool StartDriftHere(Vector3 aim)
    {
        if (level == Difficulty.Easy || controller == null || !controller.Grounded) return false;
        // On ice a drift only slides the kart wide.
        if (controller.surfaceTag == KartAnimation.SlipperyTag) return false;
        var speed = FlatSpeed();
        if (speed < 12f) return false;
        var from = along + speed * 0.2f;
        var to = along + speed * 1.3f;
        if (racingLine!.TurnBelow(from, to, level == Difficulty.Hard ? HardDriftBend : DriftBend)) return false;
        var turn = racingLine.TurnBetween(from, to);
        var side = Vector3.Dot(Platform.Mathematics.MathX.ProjectOnPlane(transform.right, Vector3.UnitY), aim) >= 0f ? 1f : -1f;
        return MathF.Sign(turn) == side;
    }

    /// <summary>Keeps a drift on while the bend goes on, so its turbo charges and fires on the way out.</summary>
    bool HoldDrift()
    {
        if (level == Difficulty.Easy || controller == null || !controller.Drifting) return false;
        var speed = FlatSpeed();
        var to = along + MathF.Max(8f, speed * 0.6f);
        if (racingLine!.TurnAbove(along, to, HoldBend)) return true;
        // A good driver holds on for the next stage when it is only a moment away.
        if (level != Difficulty.Hard) return false;
        var turn = MathF.Abs(racingLine.TurnBetween(along, to));
        var t = controller.DriftTime;
        return turn > 4f && ((t > 0.35f && t < 0.5f) || (t > 0.85f && t < 1f) || (t > 1.8f && t < 2f));
    }

    /// <summary>
    /// No drift at the road's edge (it only slides the kart further out), and none kept that is
    /// carrying the kart there; Easy drivers let go early.
    /// </summary>
    bool DropDrift()
    {
        if (controller == null) return false;
        if (MathF.Abs(lateral) > halfWidth - 0.8f) return true;
        return level == Difficulty.Easy && controller.Drifting && controller.DriftTime > 0.6f;
    }

    /// <summary>
    /// The share of the kart's top speed to drive at: all of it on Hard; on Normal the leader
    /// eases off and the karts behind press harder the further back they are; Easy drivers hold
    /// back and lift when they fumble. Never above 1, so no kart goes faster than its own top
    /// speed; boosts come on top as for everyone.
    /// </summary>
    float Pace(Kart k)
    {
        float pace;
        switch (level)
        {
            case Difficulty.Hard:
                pace = 1f;
                break;
            case Difficulty.Easy:
                pace = EasyPace;
                if (mistakeKind == 2 && mistakeLeft > 0f) pace *= 0.55f;
                break;
            default:
                pace = NormalPace - CatchUp * Math.Clamp(AheadOfField(k) / CatchUpRange, -1f, 1f);
                break;
        }
        LastPace = Math.Clamp(pace, 0f, 1f);
        return LastPace;
    }

    /// <summary>
    /// How far this kart is ahead (negative: behind) of the one the field measures itself by: the
    /// human player in a race with one, else the middle of the field; in units along the track.
    /// </summary>
    float AheadOfField(Kart self)
    {
        var karts = GameManager.Karts;
        var trackPath = path;
        if (trackPath == null || trackPath.WaypointCount < 1) return 0f;
        var spacing = trackPath.PathLength / trackPath.WaypointCount;
        var human = GameManager.player;
        if (human != null && human != self && human.input is KartInputPlayer && !human.raceFinished)
            return (self.waypointsPassed - human.waypointsPassed) * spacing;
        // The field's mean is the same for every driver of a frame: worked out by the first to ask.
        if (fieldFrame != Time.frameCount || fieldKarts != karts)
        {
            fieldFrame = Time.frameCount;
            fieldKarts = karts;
            fieldSum = 0f;
            fieldCount = 0;
            for (var i = 0; i < karts.Count; i++)
            {
                var k = karts[i];
                if (k == null || k.raceFinished) continue;
                fieldSum += k.waypointsPassed;
                fieldCount++;
            }
        }
        return fieldCount == 0 ? 0f : (self.waypointsPassed - fieldSum / fieldCount) * spacing;
    }

    /// <summary>Easy drivers fumble now and then: a twitch of the wheel or a lift, for under a second.</summary>
    float Slip(float steering)
    {
        if (level != Difficulty.Easy || own == null) return steering;
        var dt = Time.deltaTime;
        if (nextMistake < 0f) nextMistake = 3f + 5f * own.NextSingle();
        if (mistakeLeft > 0f)
        {
            mistakeLeft -= dt;
            if (mistakeKind == 1 && !located) steering = Math.Clamp(steering + mistakeSteer * 0.6f, -1f, 1f);
            return steering;
        }
        nextMistake -= dt;
        if (nextMistake > 0f) return steering;
        nextMistake = 4f + 6f * own.NextSingle();
        mistakeKind = own.NextSingle() < 0.5f ? 1 : 2;
        mistakeSteer = own.NextSingle() < 0.5f ? -1f : 1f;
        mistakeLeft = 0.5f + 0.6f * own.NextSingle();
        return steering;
    }
}
