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

    protected override void Start()
    {
        var finish = EndTrigger.I;
        if (finish != null) finish.OnKartRaceFinish += OnKartFinished;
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
        StartSequence(FollowPath());
    }

    /// <summary>The target walk of the track path, which the kart itself stops at its finish.</summary>
    IEnumerator FollowPath()
    {
        var path = GameManager.I?.trackPath;
        if (kart == null || path == null || path.WaypointCount == 0) yield break;
        var n = path.WaypointCount;
        var i = Nearest(path, kart.target);
        var target = path.transform.TransformPoint(path.GetWaypoint(i).position);
        var last = kart.lastTarget;
        var threshold = kart.updateTargetThreshold * kart.updateTargetThreshold;
        while (kart != null)
        {
            var d = target - kart.transform.position;
            var s = target - last;
            var sSq = s.LengthSquared();
            var v = sSq > 0f ? s * (Vector3.Dot(d, s) / sSq) : Vector3.Zero;
            var vSq = v.LengthSquared();
            kart.targetDir = vSq > 0f ? v / MathF.Sqrt(vSq) : Vector3.Zero;
            if (vSq <= threshold)
            {
                i = (i + 1) % n;
                last = target;
                target = path.transform.TransformPoint(path.GetWaypoint(i).position);
            }
            kart.target = target;
            kart.lastTarget = last;
            yield return TargetPeriod;
        }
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
