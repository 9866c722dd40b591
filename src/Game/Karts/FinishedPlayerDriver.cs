using System.Collections;
using System.Numerics;
using Kartwheel.Game.Race;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Karts;

/// <summary>
/// After the player's finish, hands the player's kart to a computer driver and keeps it lapping
/// the track behind the HUD, so the race goes on around the player until the results are shown.
/// </summary>
public sealed class FinishedPlayerDriver : Component
{
    static readonly WaitSeconds TargetPeriod = Wait.Seconds(0.1f);

    /// <summary>The kart being driven home, once the player has finished.</summary>
    public Kart? kart;

    // The walk of the path. Its first step is the take-over's own; the rest come from a sequence
    // that waits from the start, so the finish frame starts nothing new. It steps when a
    // sequence waiting TargetPeriod from the last step would have.
    Sequence? walker;
    Platform.Motion.SmoothPath? path;
    bool walking, timeNextStepAtResume;
    int waypoint;
    Vector3 walkTarget, walkLast;
    float thresholdSq;
    double nextStep;

    protected override void Start()
    {
        var finish = EndTrigger.I;
        if (finish != null) finish.OnKartRaceFinish += OnKartFinished;
        walker = StartSequence(Walk());
    }

    void OnKartFinished(Kart finished)
    {
        if (finished == null || finished != GameManager.player || kart != null) return;
        TakeOver(finished);
    }

    /// <summary>Swaps the kart's human driver for a computer one and lets it move again.</summary>
    public void TakeOver(Kart target)
    {
        kart = target;
        var human = target.GetComponent<KartInputPlayer>();
        if (human != null) DestroyImmediate(human);
        var ai = target.GetComponent<KartInputAI>() ?? target.gameObject.AddComponent<KartInputAI>();
        target.input = ai;
        target.CanMove = true;
        BeginWalk();
    }

    /// <summary>The target walk of the track path, which the kart itself stops at its finish: its first step.</summary>
    void BeginWalk()
    {
        walking = false;
        var p = GameManager.I?.trackPath;
        if (kart == null || p == null || p.WaypointCount == 0) return;
        path = p;
        waypoint = Nearest(p, kart.target);
        walkTarget = p.transform.TransformPoint(p.GetWaypoint(waypoint).position);
        walkLast = kart.lastTarget;
        thresholdSq = kart.updateTargetThreshold * kart.updateTargetThreshold;
        walking = true;
        Step();
        // A walker stopped with its object (the HUD switched off and on) is started again.
        if (walker is not { IsRunning: true }) walker = StartSequence(Walk());
    }

    IEnumerator Walk()
    {
        while (true)
        {
            yield return null;
            if (timeNextStepAtResume)
            {
                // A step taken in the physics step: the period runs from the frame's time, as read here.
                timeNextStepAtResume = false;
                nextStep = Time.timeAsDouble + TargetPeriod.seconds;
                continue;
            }
            if (!walking || Time.timeAsDouble < nextStep - 1e-6) continue;
            if (kart == null)
            {
                walking = false;
                continue;
            }
            Step();
        }
    }

    void Step()
    {
        var k = kart!;
        var p = path!;
        var d = walkTarget - k.transform.position;
        var s = walkTarget - walkLast;
        var sSq = s.LengthSquared();
        var v = sSq > 0f ? s * (Vector3.Dot(d, s) / sSq) : Vector3.Zero;
        var vSq = v.LengthSquared();
        k.targetDir = vSq > 0f ? v / MathF.Sqrt(vSq) : Vector3.Zero;
        if (vSq <= thresholdSq)
        {
            waypoint = (waypoint + 1) % p.WaypointCount;
            walkLast = walkTarget;
            walkTarget = p.transform.TransformPoint(p.GetWaypoint(waypoint).position);
        }
        k.target = walkTarget;
        k.lastTarget = walkLast;
        if (Time.inFixedTimeStep) timeNextStepAtResume = true;
        else nextStep = Time.timeAsDouble + TargetPeriod.seconds;
    }

    static int Nearest(Platform.Motion.SmoothPath path, Vector3 point)
    {
        var best = 0;
        var bestSq = float.MaxValue;
        for (var i = 0; i < path.WaypointCount; i++)
        {
            var sq = Vector3.DistanceSquared(path.transform.TransformPoint(path.GetWaypoint(i).position), point);
            if (sq < bestSq) { bestSq = sq; best = i; }
        }
        return best;
    }
}
