using System.Numerics;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Util;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Physics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Race;

/// <summary>
/// The checkpoint ring: numbers, turns and (optionally) sizes its gates, keeps for every kart the
/// gate it must cross next, and counts the crossings made in order.
/// </summary>
/// <remarks>
/// A kart's progress is its <see cref="KartProgress"/>: the ring keeps the gate each kart must
/// cross next there. The kart's waypoint walk along the track path also counts the lap's points,
/// and the finish line expects that count to equal the path's waypoint count. So on a track with a
/// path the ring keeps its order but leaves the count to the waypoints; only a track without a
/// path counts laps by the ring.
/// </remarks>
public class TrackCheckpoints : Component
{
    public bool autoSize;
    public Vector3 trackSize = new(25f, 18f, 5f);
    /// <summary>Overlay: lift of the drawn ring above the gates.</summary>
    public Vector3 offset = Vector3.UnitY * 5f;
    /// <summary>Overlay: sphere size at each gate.</summary>
    public float size = 3f;
    /// <summary>Overlay: phase (0..1) of the marker running round the ring.</summary>
    public float targetDstPercent;
    public List<CheckPoint> checkpoints = new();

    /// <summary>World positions of the gates of the last set-up, in ring order.</summary>
    public static List<Vector3> positions = new();

    // The gates' positions for the overlay, refreshed with every set-up.
    Vector3[] drawn = Array.Empty<Vector3>();

    public static int Points => positions.Count;

    static TrackCheckpoints()
    {
        Engine.RegisterReset(() => positions = new List<Vector3>());
    }

    protected override void Start()
    {
        Setup();
        var gm = GameManager.I;
        if (gm != null) gm.OnRaceStarted += StartRace;
    }

    /// <summary>Collects, names, turns and sizes the gates below the ring.</summary>
    public void Setup()
    {
        gameObject.GetComponentsInChildren(checkpoints, true);
        var n = checkpoints.Count;
        positions = new List<Vector3>(n);
        for (var i = 0; i < n; i++) positions.Add(checkpoints[i].transform.position);
        drawn = positions.ToArray();
        for (var i = 0; i < n; i++)
        {
            var cp = checkpoints[i];
            cp.gameObject.name = $"CheckPoint ({i + 1})";
            if (autoSize && cp.GetComponent<BoxCollider>() is { } box)
            {
                box.size = trackSize;
                box.center = new Vector3(0f, trackSize.Y * 0.5f, 0f);
            }
            var previous = positions[(i - 1 + n) % n];
            var next = positions[(i + 1) % n];
            var along = MathX.ProjectOnPlane((next - previous) * 0.5f, Vector3.UnitY);
            // A ring of one gate has no direction to face; it keeps its own.
            if (along.LengthSquared() > 1e-10f) cp.transform.forward = Vector3.Normalize(along);
        }
    }

    /// <summary>The developer overlay (F3): the ring set up again and drawn with a marker running round it.</summary>
    protected override void LateUpdate()
    {
        if (!DebugDraw.enabled) return;
        Setup();
        targetDstPercent = (targetDstPercent + 0.4f * Time.unscaledDeltaTime) % 1f;
        Utils.DrawPath(drawn, offset, size, targetDstPercent, Color.green, Color.magenta);
    }

    /// <summary>The race has started: every kart must cross gate 0 first.</summary>
    public void StartRace()
    {
        var karts = GameManager.Karts;
        for (var i = 0; i < karts.Count; i++)
            if (karts[i] != null) karts[i].progress.nextGate = 0;
    }

    /// <summary>
    /// A kart crossed gate <paramref name="index"/>: it counts only when it is the expected one. A
    /// kart that was not on the grid at the start is not in the race for the ring.
    /// </summary>
    public void CheckOrdre(Kart kart, int index)
    {
        var progress = kart.progress;
        var next = progress.nextGate;
        if (next < 0 || index != next) return;
        var n = checkpoints.Count;
        progress.nextGate = n > 0 ? (next + 1) % n : 0;
        // Like the waypoint walk, the count runs 1 .. n and back to 1.
        if (RaceTrack.WaypointCount == 0) progress.PassPoint(n);
    }
}
