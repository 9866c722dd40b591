using Kartwheel.Platform.Core;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Platform.Cameras;

/// <summary>
/// Sits on the main camera and shows the live virtual camera through it. Each frame, after every
/// LateUpdate, it makes the enabled virtual camera with the highest priority live (the one
/// enabled last among equals), cuts or blends to it, raises <see cref="CameraActivated"/> once
/// per switch, and writes the view's position, rotation, field of view and clip planes to its
/// own transform and <see cref="Camera"/>. Blends are cuts unless <see cref="defaultBlend"/> or a
/// <see cref="customBlends"/> entry for the pair says otherwise.
/// </summary>
public sealed class CameraDirector : Component
{
    public CameraBlend defaultBlend = CameraBlend.Cut;
    /// <summary>Blends for particular pairs, by camera object name; the first match wins, exact pairs before "any".</summary>
    public List<CameraBlendSetting> customBlends = new();
    /// <summary>When true, damping and blends run in real time, so the view settles while paused.</summary>
    public bool ignoreTimeScale;

    /// <summary>Raised when a camera goes live: (incoming, outgoing). The outgoing one is null the first time.</summary>
    public event Action<VirtualCamera, VirtualCamera?>? CameraActivated;

    [NonSerialized] VirtualCamera? live;
    [NonSerialized] bool blending;
    [NonSerialized] CameraBlend blend;
    [NonSerialized] float blendElapsed;
    [NonSerialized] CameraState blendFrom;
    [NonSerialized] CameraState output;
    [NonSerialized] bool hasOutput;

    /// <summary>The live virtual camera, or null when none is enabled.</summary>
    public VirtualCamera? ActiveVirtualCamera => live != null ? live : null;

    internal VirtualCamera? LiveCamera => live;

    public bool IsBlending => blending;

    /// <summary>The view last written to the camera (with any shake).</summary>
    public CameraState CurrentState => output;

    public Camera? OutputCamera => GetComponent<Camera>();

    protected internal override void OnEnable() => CameraSystem.Register(this);

    protected internal override void OnDisable() => CameraSystem.Unregister(this);

    /// <summary>The blend used when going from one camera to another.</summary>
    public CameraBlend BlendBetween(VirtualCamera? from, VirtualCamera to)
    {
        if (from == null) return CameraBlend.Cut;
        var fromName = from.gameObject.name;
        var toName = to.gameObject.name;
        var found = Find(fromName, toName);
        found ??= Find("", toName);
        found ??= Find(fromName, "");
        found ??= Find("", "");
        return found ?? defaultBlend;
    }

    CameraBlend? Find(string from, string to)
    {
        foreach (var s in customBlends)
            if (s != null && (s.from ?? "") == from && (s.to ?? "") == to) return s.blend;
        return null;
    }

    internal void ManualUpdate()
    {
        var dt = ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        var best = CameraSystem.Best();
        if (!ReferenceEquals(best, live))
        {
            // A camera disabled or destroyed while live still counts as the outgoing one.
            var outgoing = live;
            live = best;
            if (best != null)
            {
                var b = BlendBetween(outgoing, best);
                blending = !b.IsCut && hasOutput;
                blend = b;
                blendElapsed = 0f;
                blendFrom = output;
                // A camera that was not live jumps to its view instead of drifting in from where it was left.
                best.PreviousStateIsInvalid();
                try { CameraActivated?.Invoke(best, outgoing); }
                catch (Exception e) { Engine.ReportException(e, this, nameof(CameraActivated)); }
            }
            else blending = false;
        }
        if (live == null || !live.isActiveAndEnabled) return;

        live.UpdateState(dt);
        var state = live.State;
        if (blending)
        {
            blendElapsed += dt;
            var t = blend.time <= 0f ? 1f : blendElapsed / blend.time;
            if (t >= 1f) blending = false;
            else state = CameraState.Lerp(blendFrom, state, blend.Evaluate(t));
        }
        var listener = GetComponent<ImpulseListener>();
        if (listener != null && listener.enabled) state = CameraSystem.Shake(state, listener);

        output = state;
        hasOutput = true;
        transform.SetPositionAndRotation(state.Position, state.Rotation);
        var cam = GetComponent<Camera>();
        if (cam != null)
        {
            cam.fieldOfView = state.Lens.FieldOfView;
            cam.nearClipPlane = state.Lens.NearClipPlane;
            cam.farClipPlane = state.Lens.FarClipPlane;
        }
    }
}
