using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;

namespace Kartwheel.Platform.Cameras;

/// <summary>
/// A view the camera director can make live. With a follow target it chases it: the offset is
/// measured in the target's frame and each axis is damped. With a look-at target it turns to
/// face it, damped. Without targets it shows from its own transform (for example a camera moved
/// along a path). While live it writes its view into its own transform. The enabled camera with
/// the highest priority is live; among equals, the one enabled last.
/// </summary>
public sealed class VirtualCamera : Component
{
    // -ln(0.01): after the damping time 99 % of the way is covered.
    const float DampingRate = 4.60517f;

    int priority = 10;
    Transform? follow;
    Transform? lookAt;

    public LensSettings lens = LensSettings.Default;
    public BindingMode bindingMode = BindingMode.LockToTargetWithWorldUp;
    /// <summary>Where the camera sits relative to the follow target, in the binding's frame.</summary>
    public Vector3 followOffset = new(0f, 3f, -8f);
    /// <summary>Seconds to catch up along each axis of the binding's frame (0: rigid).</summary>
    public Vector3 positionDamping = new(1f, 1f, 1f);
    /// <summary>The point looked at, relative to the look-at target, in its own frame.</summary>
    public Vector3 lookAtOffset = Vector3.Zero;
    /// <summary>Seconds to turn toward the look-at point (0: rigid).</summary>
    public float aimDamping = 0.3f;

    [NonSerialized] internal long activationStamp;
    [NonSerialized] bool stateValid;
    [NonSerialized] CameraState state;

    public int Priority
    {
        get => priority;
        set => priority = value;
    }

    public Transform? Follow
    {
        get => follow != null ? follow : null;
        set => follow = value;
    }

    public Transform? LookAt
    {
        get => lookAt != null ? lookAt : null;
        set => lookAt = value;
    }

    /// <summary>The view computed at the last update.</summary>
    public CameraState State => state;

    /// <summary>True while some camera director shows this camera (or blends into it).</summary>
    public bool IsLive => CameraSystem.IsLive(this);

    /// <summary>Makes the next update jump straight to the target view, without damping.</summary>
    public void PreviousStateIsInvalid() => stateValid = false;

    /// <summary>Puts this camera first among cameras of the same priority.</summary>
    public void Prioritize() => activationStamp = CameraSystem.NextStamp();

    protected internal override void OnEnable()
    {
        activationStamp = CameraSystem.NextStamp();
        stateValid = false;
        CameraSystem.Register(this);
    }

    protected internal override void OnDisable() => CameraSystem.Unregister(this);

    /// <summary>Computes this frame's view (dt in seconds; 0 holds damped motion still).</summary>
    internal void UpdateState(float dt)
    {
        var t = transform;
        var pos = t.position;
        var rot = t.rotation;
        var damp = stateValid && dt > 0f;
        var target = Follow;
        if (target != null)
        {
            var frame = Frame(target);
            var desired = target.position + Vector3.Transform(followOffset, frame);
            if (damp)
            {
                var inverse = Quaternion.Inverse(frame);
                var local = Vector3.Transform(desired - pos, inverse);
                local = new Vector3(
                    local.X * Damp(positionDamping.X, dt),
                    local.Y * Damp(positionDamping.Y, dt),
                    local.Z * Damp(positionDamping.Z, dt));
                pos += Vector3.Transform(local, frame);
            }
            else if (stateValid) { /* dt 0: hold */ }
            else pos = desired;
        }
        var aim = LookAt;
        if (aim != null)
        {
            var point = aim.position + Vector3.Transform(lookAtOffset, aim.rotation);
            var dir = point - pos;
            if (dir.LengthSquared() > 1e-8f)
            {
                var desired = MathX.LookRotation(dir, Vector3.UnitY);
                if (damp) rot = Quaternion.Slerp(rot, desired, Damp(aimDamping, dt));
                else if (!stateValid) rot = desired;
            }
        }
        state = new CameraState(pos, Quaternion.Normalize(rot), lens);
        t.SetPositionAndRotation(pos, state.Rotation);
        stateValid = true;
    }

    Quaternion Frame(Transform target)
    {
        switch (bindingMode)
        {
            case BindingMode.LockToTarget: return target.rotation;
            case BindingMode.WorldSpace: return Quaternion.Identity;
            default:
            {
                var f = target.forward;
                f.Y = 0f;
                return f.LengthSquared() < 1e-8f ? Quaternion.Identity : MathX.LookRotation(f, Vector3.UnitY);
            }
        }
    }

    static float Damp(float time, float dt) => time <= 0f ? 1f : 1f - MathF.Exp(-DampingRate * dt / time);
}
