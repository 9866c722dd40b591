using System.Numerics;
using Kartwheel.Platform.Core;

namespace Kartwheel.Platform.Networking;

/// <summary>
/// Keeps an object's position and rotation in step across the room. The owner's device sends
/// them at <see cref="NetworkService.SendRate"/> (when they change, and once a second anyway);
/// the other devices show them a little behind, interpolated between the updates they got.
/// </summary>
public sealed class NetworkTransformSync : NetworkBehaviour
{
    struct Snapshot
    {
        public double time;
        public Vector3 position;
        public Quaternion rotation;
    }

    const int Capacity = 16;

    public bool syncPosition = true;
    public bool syncRotation = true;

    /// <summary>How far behind the newest update replicas are shown (seconds); two send intervals by default.</summary>
    public float interpolationDelay = 0.1f;

    /// <summary>A jump longer than this is shown at once instead of being slid through.</summary>
    public float teleportDistance = 20f;

    readonly Snapshot[] snapshots = new Snapshot[Capacity];
    int first, count;

    // what the owner sent last
    internal Vector3 sentPosition;
    internal Quaternion sentRotation;
    internal double sentAt = double.NegativeInfinity;

    /// <summary>Updates held for interpolation (diagnostics and tests).</summary>
    public int BufferedUpdates => count;

    protected internal override void OnEnable() => NetworkService.RegisterSync(this);

    protected internal override void OnDisable() => NetworkService.UnregisterSync(this);

    internal void Receive(Vector3 position, Quaternion rotation, double now)
    {
        if (count > 0)
        {
            ref var newest = ref snapshots[(first + count - 1) % Capacity];
            if (Vector3.DistanceSquared(newest.position, position) > teleportDistance * teleportDistance) count = 0;
        }
        if (count == Capacity)
        {
            first = (first + 1) % Capacity;
            count--;
        }
        snapshots[(first + count) % Capacity] = new Snapshot { time = now, position = position, rotation = rotation };
        count++;
        if (count == 1) Apply(position, rotation);
    }

    protected internal override void Update()
    {
        var view = networkView;
        if (count == 0 || view is null || view.IsMine) return;
        var renderTime = Time.unscaledTimeAsDouble - interpolationDelay;
        // Forget what lies wholly in the past, keeping the one the render time starts from.
        while (count >= 2 && snapshots[(first + 1) % Capacity].time <= renderTime)
        {
            first = (first + 1) % Capacity;
            count--;
        }
        ref var a = ref snapshots[first];
        if (count == 1 || renderTime <= a.time)
        {
            Apply(a.position, a.rotation);
            return;
        }
        ref var b = ref snapshots[(first + 1) % Capacity];
        var span = b.time - a.time;
        var t = span <= 1e-9 ? 1f : (float)Math.Clamp((renderTime - a.time) / span, 0d, 1d);
        Apply(Vector3.Lerp(a.position, b.position, t), Quaternion.Slerp(a.rotation, b.rotation, t));
    }

    void Apply(Vector3 position, Quaternion rotation)
    {
        var t = transform;
        if (syncPosition && syncRotation) t.SetPositionAndRotation(position, rotation);
        else if (syncPosition) t.position = position;
        else if (syncRotation) t.rotation = rotation;
    }
}
