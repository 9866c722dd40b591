using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Cameras;

/// <summary>
/// The enabled virtual cameras and directors, and the running camera shakes. The directors
/// update after every LateUpdate, so they see targets wherever the frame left them.
/// </summary>
internal static class CameraSystem
{
    const int MaxImpulses = 64;

    static readonly List<VirtualCamera> cameras = new();
    static readonly List<CameraDirector> directors = new();
    static readonly List<ImpulseEvent> impulses = new(MaxImpulses);
    static long stamp;

    public static long NextStamp() => ++stamp;

    public static void Register(VirtualCamera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    public static void Unregister(VirtualCamera c) => cameras.Remove(c);

    public static void Register(CameraDirector d)
    {
        if (!directors.Contains(d)) directors.Add(d);
    }

    public static void Unregister(CameraDirector d) => directors.Remove(d);

    public static int CameraCount => cameras.Count;

    /// <summary>The enabled camera with the highest priority; the one enabled last among equals.</summary>
    public static VirtualCamera? Best()
    {
        VirtualCamera? best = null;
        foreach (var c in cameras)
        {
            if (!c.isActiveAndEnabled) continue;
            if (best == null || c.Priority > best.Priority || (c.Priority == best.Priority && c.activationStamp > best.activationStamp))
                best = c;
        }
        return best;
    }

    public static bool IsLive(VirtualCamera c)
    {
        foreach (var d in directors)
            if (ReferenceEquals(d.LiveCamera, c)) return true;
        return false;
    }

    public static void AddImpulse(in ImpulseEvent e)
    {
        if (impulses.Count >= MaxImpulses) impulses.RemoveAt(0);
        impulses.Add(e);
    }

    public static int ImpulseCount => impulses.Count;

    /// <summary>The summed shake at a position, as a displacement.</summary>
    public static Vector3 ImpulseAt(Vector3 position)
    {
        var game = Time.timeAsDouble;
        var real = Time.unscaledTimeAsDouble;
        var sum = Vector3.Zero;
        for (var i = 0; i < impulses.Count; i++) sum += impulses[i].Signal(position, game, real);
        return sum;
    }

    /// <summary>Adds the listener's shake to a view.</summary>
    public static CameraState Shake(in CameraState state, ImpulseListener listener)
    {
        if (impulses.Count == 0 || listener.gain == 0f) return state;
        var offset = ImpulseAt(state.Position) * listener.gain;
        if (offset.LengthSquared() < 1e-14f) return state;
        var rot = state.Rotation;
        if (listener.rotationGain != 0f)
        {
            // Pitch from vertical shake, yaw from sideways shake, in the view's own frame.
            var local = Vector3.Transform(offset, Quaternion.Inverse(rot));
            rot = Quaternion.Normalize(rot * MathX.Euler(-local.Y * listener.rotationGain, local.X * listener.rotationGain, 0f));
        }
        return new CameraState(state.Position + offset, rot, state.Lens);
    }

    public static void Update()
    {
        var game = Time.timeAsDouble;
        var real = Time.unscaledTimeAsDouble;
        for (var i = impulses.Count - 1; i >= 0; i--)
            if (impulses[i].Expired(game, real)) impulses.RemoveAt(i);
        // A notification handler may enable or disable directors; run the ones present now.
        var n = directors.Count;
        for (var i = 0; i < n && i < directors.Count; i++) directors[i].ManualUpdate();
    }

    public static void Reset()
    {
        cameras.Clear();
        directors.Clear();
        impulses.Clear();
        stamp = 0;
    }
}
