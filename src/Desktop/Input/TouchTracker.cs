using System.Numerics;
using Kartwheel.Platform.Controls;

namespace Kartwheel.Desktop.Input;

/// <summary>Turns the fingers down this frame into touches with phases, comparing with the frame before.</summary>
public static class TouchTracker
{
    /// <summary>
    /// Writes this frame's touches: new fingers begin, fingers still down move or stay, and fingers
    /// that went up are reported once more as ended. Returns the number written; the previous-frame
    /// arrays are updated for the next call.
    /// </summary>
    public static int Merge(ReadOnlySpan<int> ids, ReadOnlySpan<Vector2> positions, int[] previousIds, Vector2[] previousPositions, ref int previousCount, Touch[] output)
    {
        var n = 0;
        for (var i = 0; i < ids.Length && n < output.Length; i++)
        {
            var before = IndexOf(previousIds, previousCount, ids[i]);
            var delta = before >= 0 ? positions[i] - previousPositions[before] : Vector2.Zero;
            output[n++] = new Touch
            {
                fingerId = ids[i],
                position = positions[i],
                deltaPosition = delta,
                phase = before < 0 ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
            };
        }
        for (var j = 0; j < previousCount && n < output.Length; j++)
        {
            if (ids.IndexOf(previousIds[j]) >= 0) continue;
            output[n++] = new Touch { fingerId = previousIds[j], position = previousPositions[j], phase = TouchPhase.Ended };
        }
        previousCount = Math.Min(ids.Length, previousIds.Length);
        for (var i = 0; i < previousCount; i++)
        {
            previousIds[i] = ids[i];
            previousPositions[i] = positions[i];
        }
        for (var i = n; i < output.Length; i++) output[i] = default;
        return n;
    }

    static int IndexOf(int[] ids, int count, int id)
    {
        for (var i = 0; i < count; i++) if (ids[i] == id) return i;
        return -1;
    }
}
