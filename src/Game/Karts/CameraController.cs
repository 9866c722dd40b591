using System.Collections;
using Kartwheel.Platform.Cameras;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Karts;

/// <summary>The scene's camera component: field-of-view tweens on the live virtual camera and the screen boost particles.</summary>
public class CameraController : Component
{
    static CameraController? i;

    internal bool usingVirtualCamera;
    internal ParticleSystem? boostParticle;
    internal Camera? cam;
    internal CameraDirector? brain;
    internal VirtualCamera? activeCamera;

    static CameraController() => Engine.RegisterReset(() => i = null);

    /// <summary>The scene's camera component; added to the main camera when the scene has none.</summary>
    public static CameraController? I
    {
        get
        {
            if (i != null) return i;
            i = FindFirstObjectByType<CameraController>();
            if (i == null)
            {
                var main = Camera.main;
                if (main != null) i = main.gameObject.AddComponent<CameraController>();
            }
            return i;
        }
    }

    /// <summary>The live virtual camera, as the director last reported it.</summary>
    public VirtualCamera? ActiveCamera => activeCamera != null ? activeCamera : null;

    protected override void Awake()
    {
        cam = Camera.main ?? GetComponent<Camera>();
        boostParticle = GetComponentInChildren<ParticleSystem>(true);
        brain = GetComponent<CameraDirector>();
        if (brain == null) return;
        usingVirtualCamera = true;
        activeCamera = brain.ActiveVirtualCamera;
        brain.CameraActivated += OnCameraActivated;
    }

    protected override void OnDestroy()
    {
        if (brain != null) brain.CameraActivated -= OnCameraActivated;
        if (ReferenceEquals(i, this)) i = null;
    }

    void OnCameraActivated(VirtualCamera incoming, VirtualCamera? outgoing) => activeCamera = incoming;

    public void BoostParticle(bool play)
    {
        if (boostParticle == null) return;
        if (play) boostParticle.Play();
        else boostParticle.Stop();
    }

    // The running field-of-view tween. It steps as ISetFov does, from LateUpdate rather than as a
    // sequence, so that the flash of every drift stage makes nothing new.
    bool fovRunning;
    float fovFrom, fovTo, fovProgress, fovRate;
    int fovStartFrame;
    Action? fovDone;

    /// <summary>Tweens the live view's field of view from where it is now; a new call replaces the running tween.</summary>
    public void SetFov(float fov, float duration, Action? onComplete)
    {
        if (activeCamera == null) return;
        StopAllSequences();
        fovProgress = 0f;
        fovRate = duration > 0f ? 1f / duration : float.PositiveInfinity;
        fovFrom = CurrentFov();
        fovTo = fov;
        fovDone = onComplete;
        fovRunning = true;
        fovStartFrame = Time.frameCount;
        StepFov();
    }

    protected override void LateUpdate()
    {
        // Its first step was the call's own.
        if (fovRunning && Time.frameCount > fovStartFrame) StepFov();
    }

    protected override void OnDisable() => fovRunning = false;

    void StepFov()
    {
        if (fovProgress <= 1f)
        {
            fovProgress += Time.deltaTime * fovRate;
            // No duration and a paused frame: straight to the end.
            if (!float.IsNaN(fovProgress))
            {
                Apply(MathX.Lerp(fovFrom, fovTo, fovProgress));
                return;
            }
        }
        fovRunning = false;
        Apply(fovTo);
        var done = fovDone;
        fovDone = null;
        done?.Invoke();
    }

    public IEnumerator ISetFov(float fov, float duration, Action? onComplete)
    {
        var p = 0f;
        var rate = duration > 0f ? 1f / duration : float.PositiveInfinity;
        var from = CurrentFov();
        while (p <= 1f)
        {
            p += Time.deltaTime * rate;
            if (float.IsNaN(p)) break; // no duration and a paused frame: go straight to the end
            Apply(MathX.Lerp(from, fov, p));
            yield return null;
        }
        Apply(fov);
        onComplete?.Invoke();
    }

    float CurrentFov()
    {
        if (usingVirtualCamera) return activeCamera != null ? activeCamera.lens.FieldOfView : 0f;
        return cam != null ? cam.fieldOfView : 0f;
    }

    void Apply(float fov)
    {
        if (usingVirtualCamera)
        {
            if (activeCamera != null) activeCamera.lens.FieldOfView = fov;
        }
        else if (cam != null) cam.fieldOfView = fov;
    }
}
