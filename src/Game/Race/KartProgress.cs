using System.Numerics;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Platform.Core;

namespace Kartwheel.Game.Race;

/// <summary>
/// How far one kart has come: its lap, the points of the lap its walk has passed, whether and in
/// which place it finished, and where it is on the racing line this frame. The finish line, the
/// checkpoint ring, the standings and the computer drivers all read this one record, so a place
/// and a lap can never tell two stories.
/// </summary>
public sealed class KartProgress
{
    /// <summary>The lap the kart is on: 1 from the grid, one more at each lap the finish line counts.</summary>
    public int lap = 1;
    /// <summary>
    /// Points of this lap the kart's walk has passed: the track path's waypoints (the ring's gates
    /// on a track without a path). 0 from the line on; the lap counts at the line when it equals
    /// their number. Reaching the first point again without the line having counted starts the
    /// walk of the lap over at 1: the kart has to go round again.
    /// </summary>
    public int passed;
    /// <summary>Points passed since the start, all laps together; the field's pace reads it.</summary>
    public int walked;
    /// <summary>The ring's gate the kart must cross next; below 0 for a kart the ring did not see at the start.</summary>
    public int nextGate = -1;
    public bool finished;
    /// <summary>Finishing place from 1, in the order the finish line took the finishes; 0 while the kart races.</summary>
    public int place;

    // Where the kart was last found on the racing line, from where, and the search hint it was found from.
    RacingLine? locatedOn;
    Vector3 locatedAt;
    int hintIn = int.MinValue, hintOut;
    float along, lateral, width;

    /// <summary>The walk reached its next point: one more passed, the lap's walk begun again after the last.</summary>
    public void PassPoint(int points)
    {
        passed = passed >= points ? 1 : passed + 1;
        walked++;
    }

    /// <summary>The finish line counts a lap when the walk has passed every point of it; the next lap's walk starts at the line.</summary>
    public bool CountLap(int points)
    {
        if (points <= 0 || passed != points) return false;
        lap++;
        passed = 0;
        return true;
    }

    /// <summary>
    /// The kart's place on the lap in points: those passed plus the share of the stretch to the
    /// next one. Before the first point (on the grid) the way to it counts back in stretches of
    /// <paramref name="spacing"/>, so the grid stands in order behind the line.
    /// </summary>
    public float OnLap(Kart kart, float spacing) => passed + ToNext(kart, spacing);

    /// <summary>
    /// How far the kart has come from the point it passed last toward its next one, as a share of
    /// the stretch (at most 1; below 0 when it has gone back behind the point).
    /// </summary>
    float ToNext(Kart kart, float spacing)
    {
        var s = kart.target - kart.lastTarget;
        var length = s.Length();
        var first = walked == 0;
        if (first || length < 1e-4f)
        {
            var dir = first && length >= 1e-4f ? s / length : kart.transform.forward;
            return MathF.Min(0f, -Vector3.Dot(kart.target - kart.transform.position, dir) / spacing);
        }
        var remaining = Vector3.Dot(kart.target - kart.transform.position, s / length);
        return MathF.Min(1f, 1f - remaining / length);
    }

    /// <summary>
    /// Where the kart is on the racing line: distance along the centre line, sideways offset and
    /// the road's width there, as <see cref="RacingLine.Locate"/> finds it from the asker's own
    /// search <paramref name="hint"/>. The search is made once for every asker that searches
    /// from the same sample (all of them, while they drive on) and the same place (a frame
    /// without a physics step leaves the karts where they were), so the drivers of a whole
    /// field locate each kart once and not once for every driver. An asker that sat a
    /// while out (a crashed kart's driver) still searches from where it last looked.
    /// </summary>
    public float OnLine(RacingLine line, Vector3 position, ref int hint, out float lateral, out float width)
    {
        if (!ReferenceEquals(locatedOn, line) || hint != hintIn || locatedAt != position)
        {
            locatedOn = line;
            locatedAt = position;
            hintIn = hint;
            along = line.Locate(position, ref hint, out this.lateral, out this.width);
            hintOut = hint;
        }
        hint = hintOut;
        lateral = this.lateral;
        width = this.width;
        return along;
    }
}
