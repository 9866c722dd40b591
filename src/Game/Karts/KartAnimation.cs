/*
 * Turns the kart's latest input into heading, model lean and wheel motion, and runs the boost, the
 * crash spin and the paint. Move stores input that Update uses once, so it has to be called again
 * for each frame that is driven. Boost starts a tween that writes the controller's currentSpeed
 * and a timer for StopBoost, which in turn schedules EndBoost; CutBoost takes the same way out
 * early. Kart ends a drift and a boost through StopDrift and StopBoost when its CanMove goes off,
 * and then calls Crash, whose spin Update carries on frame by frame.
 */
using System.Collections;
using System.Numerics;
using Kartwheel.Game.Audio;
using Kartwheel.Game.Core;
using Kartwheel.Game.Race;
using Kartwheel.Platform.Animation;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.Networking;
using Kartwheel.Platform.Physics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Karts;

/// <summary>
/// Turns the kart's heading from the steering, leans the model and rolls the wheels, runs the
/// boost, spins the model in crashes and paints the kart in its driver's colour.
/// </summary>
public class KartAnimation : NetworkBehaviour
{
    public const string SlipperyTag = "Slippery";
    /// <summary>The local player's property holding the chosen paint.</summary>
    public const string ColorIndexKey = "ColorIndex";
    static readonly int SteerId = Animator.StringToHash("Steer");
    static readonly Vector3 BoostTilt = new(-30f, 0f, 0f);

    internal Transform? kartModel;
    internal Transform? frontWheels;
    internal Transform? backWheels;
    internal Transform? steeringWheel;
    internal Transform? boostPivot;
    internal Sound? boostSound;
    internal ParticleSystem? boostParticle;
    float curRotate;
    float steerAngle;
    float driftSteerAngle;
    float steering;
    float accelerate;
    /// <summary>
    /// The direction of the last non-zero throttle, so coasting wheels keep rolling the same way; 0
    /// until the first throttle.
    /// </summary>
    int lastAccelerateDir;
    int driftDirection;
    public bool boosting;
    bool drifting;
    bool wasMoving;
    public int colorIndex;
    Kart? kart;
    NetworkKart? networkKart;
    KartController? controller;
    Animator? anim;
    RigidBody? rb;
    // The painted material belongs to this kart alone; a copy of the kart makes its own.
    [NonSerialized] Material? ownMaterial;
    // Bound once per kart: the boost's speed tween then costs nothing to start.
    readonly Action<float> setSpeed;

    /// <summary>
    /// Only binds the method: SetSpeed reads controller when it is called, so Start may fill that
    /// field later.
    /// </summary>
    public KartAnimation() => setSpeed = SetSpeed;

    public bool IsPlayer
    {
        // Online this is ownership of the network kart; offline it follows the input component, so
        // it turns false once FinishedPlayerDriver swaps in a KartInputAI. It decides whether a
        // boost touches the camera.
        get
        {
            if (GameSettings.gameMode == GameSettings.GameMode.Online) return networkKart != null && networkKart.IsMine;
            return kart != null && kart.input is KartInputPlayer;
        }
    }

    /// <summary>The steering of the last input (0 once a frame passed without one).</summary>
    public float Steering => steering;

    /// <summary>Yaw turned this frame, in degrees.</summary>
    public float CurRotate => curRotate;

    public bool Drifting => drifting;

    public int DriftDirection => driftDirection;

    protected override void Start()
    {
        // Found before the race, not at the first boost.
        PrepareInvoke(nameof(StopBoost));
        PrepareInvoke(nameof(EndBoost));
        PrepareInvoke(nameof(StopBoostSound));
        kart = GetComponent<Kart>();
        networkKart = GetComponent<NetworkKart>();
        // Kart fills its controller in Awake, before this runs; the component lookup serves an
        // object without one.
        controller = kart != null && kart.controller != null ? kart.controller : GetComponent<KartController>();
        rb = controller?.rb;
        anim = GetComponentInChildren<Animator>();

        if (GameSettings.gameMode == GameSettings.GameMode.Offline)
        {
            var karts = GameManager.Karts;
            for (var i = 0; i < karts.Count; i++)
            {
                var k = karts[i];
                if (k == null || k == kart || k.anim == null || kart == null) continue;
                // Karts with the same character must differ in paint, so each match moves this
                // kart one index on. Starting at 0 and meeting others at 0 and then 1, it ends at
                // 2. Without a match SetColor is not called here.
                if (k.character == kart.character && k.anim.colorIndex == colorIndex)
                {
                    colorIndex++;
                    SetColor(colorIndex);
                }
            }
        }
        else
        {
            // The owner tells every copy of its kart the paint its player chose.
            var view = networkView;
            // A missing property, or one that is not an int, sends nothing and leaves the paint as
            // it is.
            if (view != null && view.IsMine && NetworkService.InRoom
                && NetworkService.LocalPlayer.CustomProperties.TryGetValue(ColorIndexKey, out var chosen) && chosen is int index)
                view.RPC(nameof(SetColor), RpcTarget.All, index);
        }

        if (kart?.character != null)
        {
            steerAngle = kart.character.steerAngle;
            driftSteerAngle = kart.character.driftSteerAngle;
        }
    }

    [NetworkRpc]
    public void SetColor(int index)
    {
        // Looks up its own references, so it also works when called before Start has filled them.
        if (anim == null) anim = GetComponentInChildren<Animator>();
        if (kart == null) kart = GetComponent<Kart>();
        if (anim == null || kart?.character == null) return;
        var renderer = anim.GetComponentInChildren<MeshRenderer>();
        if (renderer == null) return;
        // The material is cloned on the first paint, so recolouring it does not tint other users
        // of the shared one. Later calls reuse the clone unless the renderer has been given
        // another material.
        if (ownMaterial == null || !ReferenceEquals(renderer.material, ownMaterial))
        {
            ownMaterial = renderer.material != null ? renderer.material.Clone() : new Material();
            renderer.material = ownMaterial;
        }
        ownMaterial.color = kart.character.GetColor(index);
    }

    public void Move(float accelerate, float steering)
    {
        this.accelerate = accelerate;
        this.steering = steering;
        wasMoving = true;
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        // With no Move since the last Update the input counts as released. The heading does not
        // stop dead: curRotate then fades by a fifth per frame.
        if (!wasMoving)
        {
            steering = 0f;
            accelerate = 0f;
        }

        // The model's lean, the wheels and the driver's pose only show; the heading is the kart's own.
        var shown = Screen.watched;
        // While the kart may not move, its heading stays put and curRotate holds its last value;
        // the wheels and the crash spin below still run.
        if (kart != null && kart.canMove)
        {
            if (shown) anim?.SetFloat(SteerId, steering, 0.2f, dt);

            float b, a, c;
            if (drifting)
            {
                // A drift turns at any speed and uses its own steering angle.
                b = 1f;
                a = steering + 0.5f + driftDirection;
                c = driftSteerAngle;
            }
            else
            {
                // Below a speed of 3 (9 squared) the factor is 0, so a nearly standing kart does
                // not turn on the spot. Reversing flips the steering and a boost halves it.
                b = rb != null && rb.velocity.LengthSquared() < 9f ? 0f : 1f;
                a = (accelerate >= 0f ? 1f : -1f) * steering * (boosting ? 0.5f : 1f);
                c = steerAngle;
            }

            if (shown && kartModel != null)
            {
                var lean = MathX.Euler(0f, b * a * (drifting ? 35f : 15f), 0f);
                kartModel.localRotation = Quaternion.Slerp(kartModel.localRotation, lean, 2f * dt);
            }

            var g = controller != null && controller.surfaceTag == SlipperyTag ? 3f : 1f;
            // Moves curRotate a fifth of the way to this frame's target. Outside a drift, a
            // already holds the steering, so the turn grows with its square: dt 0.02, c 50 and
            // steering 0.5 give a target of 0.25, and curRotate goes from 0 to 0.05. A slippery
            // surface triples the target.
            curRotate += (dt * b * c * a * g * MathF.Abs(steering) - curRotate) * 0.2f;
            // The heading is a pure yaw: turning about world up adds to it and keeps pitch and roll.
            transform.rotation = MathX.AngleAxis(curRotate, Vector3.UnitY) * transform.rotation;

            // The parent takes the steering angle and the wheels below it only roll, so the two
            // rotations do not mix.
            if (shown && frontWheels?.parent != null)
                frontWheels.parent.localEulerAngles = new Vector3(0f, steering * (drifting ? 25f : 15f), 0f);
        }

        int direction;
        if (accelerate != 0f)
        {
            direction = accelerate > 0f ? 1 : -1;
            lastAccelerateDir = direction;
        }
        else direction = lastAccelerateDir;
        if (shown && (frontWheels != null || backWheels != null))
        {
            // Adds half a degree per unit of speed each frame: a speed of 20 rolls the wheels 10
            // degrees. The sign comes from the throttle, not from the velocity.
            var roll = MathX.AngleAxis((rb != null ? rb.velocity.Length() : 0f) * direction * 0.5f, Vector3.UnitX);
            if (frontWheels != null) frontWheels.localRotation *= roll;
            if (backWheels != null) backWheels.localRotation *= roll;
        }

        if (shown && steeringWheel != null)
            steeringWheel.localEulerAngles = new Vector3(-30f, -180f, steering * (drifting ? 75f : 45f));

        wasMoving = false;
        // StartSpin has already taken this frame's step, so a crash earlier in the same frame must
        // not advance twice.
        if (spinning && Time.frameCount != spinFrame) StepSpin();
    }

    public void StartDrift()
    {
        if (drifting) return;
        drifting = true;
        // Fixed for the whole drift, since a repeated call returns above; steering of exactly 0
        // counts as 1.
        driftDirection = steering >= 0f ? 1 : -1;
        kartModel?.TweenPunchLocalPosition(new Vector3(0f, 0.5f, 0f), 0.3f, 0, 0f);
    }

    public void StopDrift() => drifting = false;

    public void Boost(float speed, float duration)
    {
        boosting = true;
        var to = kart?.character != null ? kart.character.DriveSpeed : speed;
        // Speed starts at the boost value and eases to the character's DriveSpeed; without a
        // character it stays at the given value. The target lets CutBoost find and kill this
        // tween.
        Tween.Float(speed, to, duration, setSpeed).SetTarget(this);
        if (boostPivot != null)
        {
            // Finishes a tilt still running from an earlier boost or wind-down, so two tweens do
            // not pull at the pivot.
            Tween.Complete(boostPivot);
            boostPivot.TweenLocalRotate(BoostTilt, 0.5f).SetEase(Ease.OutBounce);
        }
        boostParticle?.Play();
        InvokeRealtime(nameof(StopBoost), duration);
        if (IsPlayer)
        {
            if (boostSound != null)
            {
                boostSound.Play();
                InvokeRealtime(nameof(StopBoostSound), duration);
            }
            var cam = CameraController.I;
            if (cam != null)
            {
                cam.BoostParticle(true);
                cam.SetFov(70f, 0.5f, null);
            }
        }
        else if (boostSound != null)
        {
            boostSound.Play(transform);
            InvokeRealtime(nameof(StopBoostSound), duration);
        }
    }

    /// <summary>
    /// Reached from the boost's timer, from CutBoost and from Kart.CanMove going off, the last even
    /// when no boost is running. The boosting flag, and with it the halved steering, lasts another
    /// half second until EndBoost.
    /// </summary>
    public void StopBoost()
    {
        if (IsPlayer)
        {
            var cam = CameraController.I;
            if (cam != null)
            {
                cam.BoostParticle(false);
                cam.SetFov(50f, 0.5f, null);
            }
        }
        boostPivot?.TweenLocalRotate(Vector3.Zero, 0.5f).SetEase(Ease.InBounce);
        InvokeRealtime(nameof(EndBoost), 0.5f);
    }


    /// <summary>The driver lifts off during a boost: its push ends now, and the wind-down follows as after any boost.</summary>
    public void CutBoost()
    {
        // Once: the wind-down already running is left alone.
        if (!boosting || !Tween.IsTweening(this)) return;
        // Killing the tween leaves the speed wherever it was, hence the cap: with a DriveSpeed of
        // 25, a cut at 33 drops to 25 and one at 20 stays. The pending timer is cancelled so that
        // the wind-down does not run a second time.
        Tween.Kill(this);
        CancelInvoke(nameof(StopBoost));
        if (controller != null && kart?.character != null) controller.currentSpeed = MathF.Min(controller.currentSpeed, kart.character.DriveSpeed);
        StopBoost();
    }

    /// <summary>The boost's wind-down is over.</summary>
    public void EndBoost() => boosting = false;

    /// <summary>Fades the boost sound out over a second.</summary>
    public void StopBoostSound() => boostSound?.Stop(1f);

    /// <summary>
    /// Kart turns CanMove off before calling this, so for that time the lean in Update does not
    /// write to the model while it spins.
    /// </summary>
    public void Crash(float duration, int spins)
    {
        controller?.impulse?.GenerateImpulse();
        if (rb != null) rb.velocity = Vector3.Zero;
        if (kartModel != null) StartSpin(duration, spins);
    }

    // The crash spin runs from Update rather than as a sequence, so a hit makes nothing new.
    [NonSerialized] bool spinning;
    [NonSerialized] float spinP, spinRate;
    [NonSerialized] Vector3 spinStart, spinTarget;
    [NonSerialized] int spinFrame;

    void StartSpin(float duration, int spins)
    {
        spinStart = kartModel!.localEulerAngles;
        // Whole turns are added to the present yaw, while pitch and roll end at 0: a yaw of 10
        // with 2 spins ends at 730, facing as before.
        spinTarget = new Vector3(0f, spinStart.Y + 360f * spins, 0f);
        spinP = 0f;
        spinRate = 1f / duration;
        spinning = true;
        spinFrame = Time.frameCount;
        StepSpin();
    }

    void StepSpin()
    {
        var t = kartModel;
        if (t == null)
        {
            spinning = false;
            return;
        }
        if (spinP <= 1f)
        {
            spinP += Time.deltaTime * spinRate;
            var q = 1f - spinP;
            // Eases out: halfway through the time, q is 0.5 and the factor already 0.75. The last
            // step may carry spinP past 1, so the following frame sets the exact end angles and
            // stops.
            t.localEulerAngles = MathX.Slerp(spinStart, spinTarget, 1f - q * q);
            return;
        }
        t.localEulerAngles = spinTarget;
        spinning = false;
    }

    protected override void OnDestroy()
    {
        // Ends the tilt tween with the kart, so it is not left driving a destroyed pivot.
        if (boostPivot != null) Tween.Complete(boostPivot, true);
    }

    void SetSpeed(float value)
    {
        if (controller != null) controller.currentSpeed = value;
    }
}
