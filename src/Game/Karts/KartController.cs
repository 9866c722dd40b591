using Kartwheel.Platform.Cameras;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Physics;
using System.Numerics;

namespace Kartwheel.Game.Karts;

/// <summary>
/// The kart's arcade physics: pushes the body along the heading, probes the ground, adds air
/// gravity, tilts to the slope, pins the kart onto the body, and runs the drift with its turbos.
/// </summary>
public class KartController : Component
{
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

    public void Move(float accelerate, float steering, int braking) { }
    public void StartDrift() { }
    public void StopDrift() { }
    public void ColorDrift() { }
    public void PlayFlashParticle(Color c) { }

    internal object?[] Internals => new object?[] { accelerate, speed, acceleration, notDriftingTime, startingDrag, first, second, third, c, kart, anim };
}
