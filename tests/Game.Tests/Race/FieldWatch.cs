/*
 * Hooks into the track builder and the race simulation for as long as it lives, and keeps the
 * worst figures of each kart. When a track is completed, `Measure` stores its centre line and data
 * and takes the bounds of the terrain in world space. After each simulated frame, `Frame` compares
 * the karts still racing with those and updates their records. The watch must therefore exist
 * before the track is built, and has to be disposed after the race, because both hooks are static
 * and would outlive it.
 */
using System.Numerics;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Building;
using Kartwheel.Game.Tracks.Data;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Game.Tests.Race;

/// <summary>
/// Watches every kart of a simulated race, frame by frame: how high it gets above the ground under
/// it (away from the drops), whether it ever leaves the land, and how long it spends off the road
/// (beyond the kerbs) while it is racing and not down from a crash.
/// </summary>
internal sealed class FieldWatch : IDisposable
{
    public sealed class Record
    {
        public string driver = "";
        public float highest;
        public Vector3 highestAt;
        public float offRoad;
        public float worstOffRoadStretch;
        public float worstOffRoadAt;
        public bool leftLand;
        /// <summary>The most the kart's root leaned off the vertical (it turns only about it).</summary>
        public float tilt;
        public Vector3 leftAt;
    }

    TrackCentreLine line = null!;
    TrackFile file = null!;
    readonly Dictionary<Kart, Record> records = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Seconds of the present unbroken spell off the road; a frame on the road, or one not counted
    /// as racing, sets it back to zero.
    /// </summary>
    readonly Dictionary<Kart, float> stretch = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Kart, float> sinceCrash = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// The bounds start inside out, so the first terrain vertex sets them all.
    /// </summary>
    float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue, lowest = float.MaxValue;

    public FieldWatch()
    {
        TrackSceneBuilder.Completing += Measure;
        // Assigned rather than added, so only one watch can listen to frames at a time.
        RaceSimulation.afterFrame = Frame;
    }

    public void Dispose()
    {
        TrackSceneBuilder.Completing -= Measure;
        RaceSimulation.afterFrame = null;
    }

    public IEnumerable<Record> Records => records.Values;

    void Measure(BuiltTrack built)
    {
        line = built.track.CentreLine;
        file = built.track.Data;
        foreach (var (owner, mesh) in built.surfaces)
        {
            if (!owner.CompareTag(TrackColliders.TerrainTag)) continue;
            var m = owner.transform.localToWorldMatrix;
            foreach (var v in mesh.vertices)
            {
                var w = Vector3.Transform(v, m);
                minX = MathF.Min(minX, w.X); maxX = MathF.Max(maxX, w.X);
                minZ = MathF.Min(minZ, w.Z); maxZ = MathF.Max(maxZ, w.Z);
                lowest = MathF.Min(lowest, w.Y);
            }
        }
    }

    bool OverDrop(float along)
    {
        // The margin widens each drop at both ends: one from 50 to 80 excuses heights from 40 to
        // 90.
        foreach (var d in file.drops)
            if (along >= d.from - 10f && along <= d.to + 10f) return true;
        return false;
    }

    void Frame()
    {
        var karts = GameManager.Karts;
        var dt = Platform.Core.Time.deltaTime;
        for (var i = 0; i < karts.Count; i++)
        {
            var kart = karts[i];
            if (kart == null || kart.raceFinished) continue;
            if (!records.TryGetValue(kart, out var r))
                records[kart] = r = new Record { driver = kart.character != null ? kart.character.name : kart.name };
            var p = kart.transform.position;
            r.tilt = MathF.Max(r.tilt, Platform.Mathematics.MathX.Angle(kart.transform.up, Vector3.UnitY));
            if (p.X < minX || p.X > maxX || p.Z < minZ || p.Z > maxZ || p.Y < lowest - 5f)
            {
                // Keeps the first place outside the land; later frames out there must not
                // overwrite it.
                if (!r.leftLand) r.leftAt = p;
                r.leftLand = true;
            }

            // Down from a crash, and a moment after it to get going again: not counted.
            if (!kart.canMove || kart.hadFallen) sinceCrash[kart] = 0f;
            else sinceCrash[kart] = sinceCrash.GetValueOrDefault(kart, 10f) + dt;
            // A kart with no entry yet counts as 10 s clear of a crash, so its off-road time is
            // counted from the first frame.
            var racing = sinceCrash[kart] > 1.5f;

            var along = line.Closest(p, true, out var lateral, out _);
            var f = line.At(along);
            var body = kart.controller!.rb!;
            if (!OverDrop(along) && Physics.Raycast(body.position, -Vector3.UnitY, out var hit, 500f, kart.controller.groundLayer, QueryTriggerInteraction.Ignore))
            {
                // A hit 3.5 below the body gives a height of 2.5. The record starts at 0, so lower
                // or negative heights leave it alone.
                var above = hit.distance - 1f;
                if (above > r.highest) { r.highest = above; r.highestAt = p; }
            }

            // The offset is signed by side, hence the absolute value; a road 14 wide allows 7 plus
            // the kerb.
            var off = MathF.Abs(lateral) > f.width * 0.5f + TrackGeometry.KerbWidth;
            if (off && racing)
            {
                r.offRoad += dt;
                var s = stretch.GetValueOrDefault(kart) + dt;
                stretch[kart] = s;
                if (s > r.worstOffRoadStretch) { r.worstOffRoadStretch = s; r.worstOffRoadAt = along; }
            }
            else stretch[kart] = 0f;
        }
    }
}
