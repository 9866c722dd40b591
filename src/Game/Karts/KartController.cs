using Kartwheel.Game.Util;
using Kartwheel.Platform.Cameras;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Diagnostics;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Physics;
using Kartwheel.Platform.Rendering;
using System.Numerics;

namespace Kartwheel.Game.Karts;

/// <summary>
/// The kart's arcade physics: pushes the body along the heading, probes the ground, adds air
/// gravity, tilts to the slope, pins the kart onto the body, and runs the drift with its turbos.
/// </summary>
public class KartController : Component
{
    // Seconds after a drift's start before a new one may begin.
    const float DriftCooldown = 0.2f;
    /// <summary>The share of the sideways drag a kart keeps on ice.</summary>
    internal const float IceGrip = 0.15f;
    /// <summary>How far below the kart ground must be for the wheels to push.</summary>
    internal const float DriveReach = 2.5f;
    static readonly Color Clear = new(0f, 0f, 0f, 0f);
    static readonly Color ProbeHit = new(1f, 0f, 0f, 1f);
    static readonly Color ProbeMiss = new(0f, 1f, 0f, 1f);

    internal Transform? kartNormal;
    public RigidBody? rb;
    internal Vector3 offset;
    internal float gravity;
    internal float groundDst = 2f;
    internal LayerMask groundLayer = Physics.AllLayers;
    internal ParticleSystem? driftParticles;
    internal ParticleSystem? flashParticles;
    internal List<Color> turboColors = new();
    float accelerate;
    float speed;
    float acceleration;
    float driftTime;
    float notDriftingTime;
    float startingDrag;
    int driftMode;
    bool drifting;
    bool grounded;
    bool first, second, third;
    Color c;
    public float currentSpeed;
    /// <summary>
    /// The share of its drive a computer driver asks for (its level and the catch-up); never
    /// above 1, so a kart never drives faster than its own top speed. Boosts come on top.
    /// </summary>
    public float pace = 1f;
    public float maxSpeed;
    public string? surfaceTag;
    public VirtualCamera? backCam;
    public VirtualCamera? frontCam;
    Kart? kart;
    KartAnimation? anim;
    public ImpulseSource? impulse;

    public bool Drifting => drifting;
    public int DriftMode => driftMode;
    public bool Grounded => grounded;
    public float DriftTime => driftTime;

    /// <summary>The throttle the driver sent last.</summary>
    public float Accelerate => accelerate;

    /// <summary>Colour the drift sparks show now (transparent below the first stage).</summary>
    public Color SparkColor => c;

    protected override void Start()
    {
        if (backCam != null) impulse = backCam.GetComponent<ImpulseSource>();
        // The body moves on its own in world space; the kart follows it each step.
        if (rb != null) rb.transform.SetParent(null, true);
        kart = GetComponent<Kart>();
        anim = kart != null && kart.anim != null ? kart.anim : GetComponent<KartAnimation>();
        var character = kart?.character;
        if (character != null)
        {
            speed = character.DriveSpeed;
            acceleration = character.acceleration;
        }
        maxSpeed = speed * 0.5f;
        if (rb != null) startingDrag = rb.drag;
        if (turboColors.Count < 3)
            Log.Warning($"{gameObject.name}: the kart needs three turbo colours, it has {turboColors.Count}");
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (drifting)
        {
            driftTime += dt;
            ColorDrift();
        }
        else notDriftingTime += dt;

        var t = MathX.Clamp01(dt * acceleration);
        var h = t * t * (3f - 2f * t);
        currentSpeed += (speed * MathX.Clamp01(pace) * accelerate - currentSpeed) * h;

        if (DebugDraw.enabled) DrawProbe();
    }

    protected override void FixedUpdate()
    {
        var body = rb;
        if (body == null) return;
        var root = transform;
        var normal = kartNormal;
        var up = normal != null ? normal.up : Vector3.UnitY;

        var origin = root.position + root.up * 0.1f;
        // One ray answers both questions: ground within reach of the wheels, and ground close
        // enough below to drive on.
        var canDrive = kart != null && kart.canMove;
        var reach = canDrive ? MathF.Max(groundDst, DriveReach) : groundDst;
        var below = Physics.Raycast(origin, -Vector3.UnitY, out var hit, reach, groundLayer, QueryTriggerInteraction.Ignore);
        grounded = below && hit.distance < groundDst;

        // The wheels push only with ground under them (or just below, about to land): a kart that
        // leaves a slope keeps no drive along the slope's plane, so it cannot fly on.
        if (canDrive && (grounded || (below && hit.distance < DriveReach)))
        {
            var dir = MathX.NormalizeSafe(MathX.ProjectOnPlane(root.forward, up));
            body.AddForce(dir * currentSpeed, ForceMode.Acceleration);
        }
        if (!grounded) body.AddForce(-Vector3.UnitY * gravity, ForceMode.Acceleration);
        if (grounded) surfaceTag = hit.collider.tag;
        if (grounded && surfaceTag == KartAnimation.SlipperyTag && !body.isKinematic) Slide(body, root.forward);

        if (normal != null)
        {
            var n = grounded ? hit.normal : Vector3.Zero;
            var w = up + (n - up) * MathX.Clamp01(Time.fixedDeltaTime * 8f);
            // The tilt that takes world up onto w, then the kart's yaw about the tilted up axis. The
            // root turns only about the vertical, so its rotation is that yaw.
            normal.rotation = MathX.FromToRotation(Vector3.UnitY, MathX.NormalizeSafe(w)) * root.rotation;
        }

        // A remote kart takes its place from the network. Its body is carried along with it
        // rather than left behind on the grid, where it would stand as an unseen obstacle.
        if (kart != null && kart.networkKart != null && !kart.networkKart.IsMine)
        {
            if (!body.isKinematic) body.isKinematic = true;
            body.MovePosition(root.position - offset);
            return;
        }
        root.position = body.position + offset;
    }

    /// <summary>
    /// Ice grips less: the part of the body's motion across the heading keeps most of what the
    /// drag would take, so a kart turned on ice slides on the way it was going before it follows.
    /// </summary>
    void Slide(RigidBody body, Vector3 heading)
    {
        heading.Y = 0f;
        if (heading.LengthSquared() < 1e-8f) return;
        heading = Vector3.Normalize(heading);
        var v = body.velocity;
        v.Y = 0f;
        var across = v - heading * Vector3.Dot(v, heading);
        body.AddForce(across * (body.drag * (1f - IceGrip)), ForceMode.Acceleration);
    }

    protected override void OnDestroy()
    {
        // The body was detached at the start: it goes with its kart.
        if (rb != null && !rb.transform.IsChildOf(transform)) Destroy(rb.gameObject);
    }

    /// <summary>
    /// Puts the kart back at a point, level: the root turned only about the vertical toward
    /// <paramref name="facing"/>, the body still and upright under it, and the normal holder on the
    /// ground's normal there. A root left pitched would stay pitched for the rest of the race.
    /// </summary>
    public void PutBack(Vector3 bodyPosition, Vector3 facing)
    {
        var root = transform;
        facing.Y = 0f;
        var yaw = facing.LengthSquared() > 1e-8f ? MathX.LookRotation(facing, Vector3.UnitY) : MathX.Euler(0f, root.eulerAngles.Y, 0f);
        root.rotation = yaw;
        root.position = bodyPosition + offset;
        var body = rb;
        if (body != null)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            // Placed at once rather than at the next step, so no part of the kart lags behind another.
            body.position = bodyPosition;
            body.rotation = Quaternion.Identity;
        }
        if (kartNormal != null)
        {
            var up = Physics.Raycast(bodyPosition + Vector3.UnitY, -Vector3.UnitY, out var hit, groundDst + 4f, groundLayer, QueryTriggerInteraction.Ignore)
                ? hit.normal : Vector3.UnitY;
            kartNormal.rotation = MathX.FromToRotation(Vector3.UnitY, MathX.NormalizeSafe(up)) * yaw;
        }
    }

    /// <summary>The driver's input for this frame.</summary>
    /// <param name="braking">The drift request: 1 while the drift button is held, else 0 (there is no other brake).</param>
    public void Move(float accelerate, float steering, int braking)
    {
        this.accelerate = accelerate;
        // The animation takes this input first, so a drift begun now leans the way it is steered now.
        anim?.Move(accelerate, steering);
        if (accelerate <= 0f || braking == 0) StopDrift();
        if (accelerate > 0f && steering != 0f && braking == 1 && grounded) StartDrift();
    }

    public void StartDrift()
    {
        if (drifting) return;
        if ((anim != null && anim.boosting) || notDriftingTime < DriftCooldown) return;
        notDriftingTime = 0f;
        anim?.StartDrift();
        drifting = true;
        if (rb != null) rb.drag = startingDrag * 1.5f;
        if (anim != null && anim.IsPlayer) CameraController.I?.SetFov(50f, 0.5f, null);
        driftParticles?.Play(Clear);
    }

    public void StopDrift()
    {
        if (!drifting) return;
        anim?.StopDrift();
        drifting = false;
        if (rb != null) rb.drag = startingDrag;
        var duration = MathX.Clamp(driftTime * 0.5f, 0f, 1f);
        if (driftMode > 0) anim?.Boost(driftMode * 100 + 100, duration);
        driftMode = 0;
        driftTime = 0f;
        first = second = third = false;
        if (driftParticles != null)
        {
            driftParticles.SetColor(Clear);
            driftParticles.Stop();
        }
    }

    public void ColorDrift()
    {
        if (!first) c = Clear;
        if (driftTime > 0.5f && driftTime < 1f && !first)
        {
            first = true;
            c = TurboColor(0);
            driftMode = 1;
            PlayFlashParticle(c);
        }
        if (driftTime > 1f && driftTime < 2f && !second)
        {
            second = true;
            c = TurboColor(1);
            driftMode = 2;
            PlayFlashParticle(c);
        }
        if (driftTime > 2f && !third)
        {
            third = true;
            c = TurboColor(2);
            driftMode = 3;
            PlayFlashParticle(c);
        }
        driftParticles?.SetColor(c);
        flashParticles?.SetColor(c);
    }

    public void PlayFlashParticle(Color c)
    {
        if (backCam != null)
        {
            impulse?.GenerateImpulse();
            CameraController.I?.SetFov(backCam.lens.FieldOfView - 5f, 0.2f, null);
        }
        flashParticles?.Play(c);
    }

    // A template short of colours still drifts; its missing stages show white.
    Color TurboColor(int index) => index < turboColors.Count ? turboColors[index] : Color.white;

    void DrawProbe()
    {
        var root = transform;
        var hit = Physics.Raycast(root.position + root.up * 0.1f, -Vector3.UnitY, groundDst, groundLayer, QueryTriggerInteraction.Ignore);
        DebugDraw.DrawLine(root.position, root.position - Vector3.UnitY * groundDst, hit ? ProbeHit : ProbeMiss);
    }
}
