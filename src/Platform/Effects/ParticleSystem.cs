using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Hosting;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Platform.Effects;

/// <summary>
/// Particles simulated on the CPU in LateUpdate: emitted at a rate and in bursts from a shape,
/// pulled by gravity, tinted and sized over their life, gone when their lifetime is over. The
/// renderer draws <see cref="Particles"/> as billboards with <see cref="material"/>. Emission is
/// scaled by <see cref="QualitySettings.ParticleFactor"/>. Play, Stop, Pause and Clear act on the
/// child systems too unless told not to. A playing system allocates nothing once its buffer has
/// grown to what it needs.
/// </summary>
[OnlyWhenWatched]
public sealed class ParticleSystem : Component
{
    const float Gravity = 9.81f;

    static readonly List<ParticleSystem> active = new();
    static uint autoSeed;

    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public ColorOverLifetimeModule colorOverLifetime = new();
    public SizeOverLifetimeModule sizeOverLifetime = new();
    /// <summary>How the billboards look (texture, tint, blending); shared, not copied.</summary>
    public Material? material;
    /// <summary>With <see cref="useAutoRandomSeed"/> off, every play repeats the same pattern from this seed.</summary>
    public uint randomSeed;
    public bool useAutoRandomSeed = true;

    [NonSerialized] Particle[] particles = Array.Empty<Particle>();
    [NonSerialized] int count;
    [NonSerialized] bool playing, emitting, paused;
    [NonSerialized] float playTime, delayLeft, accumulator;
    [NonSerialized] int[] burstsFired = Array.Empty<int>();
    [NonSerialized] ParticleRandom random;

    /// <summary>Every enabled system, for the renderer.</summary>
    public static IReadOnlyList<ParticleSystem> ActiveSystems => active;

    // ---- state ----

    /// <summary>Playing and not paused; a non-looping system plays until its last particle dies. False at once after Stop.</summary>
    public bool isPlaying => playing && !paused;
    public bool isEmitting => playing && emitting && !paused;
    public bool isPaused => playing && paused;
    public bool isStopped => !playing && count == 0;
    public int particleCount => count;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => playTime;

    /// <summary>The living particles, in simulation space.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>From simulation space to the world: identity for world simulation, this object's matrix for local.</summary>
    public Matrix4x4 ParticleToWorld => main.simulationSpace == SimulationSpace.World ? Matrix4x4.Identity : transform.localToWorldMatrix;

    /// <summary>True while it emits or still has particles (with children: any of them does).</summary>
    public bool IsEffectAlive(bool withChildren = true)
    {
        if (isEmitting || count > 0) return true;
        if (!withChildren) return false;
        return AnyChildAlive(transform);
    }

    static bool AnyChildAlive(Transform t)
    {
        var kids = t.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var comps = kids[i].gameObject.ComponentList;
            for (var k = 0; k < comps.Count; k++)
                if (comps[k] is ParticleSystem ps && !ps.destroyed && ps.IsEffectAlive(false)) return true;
            if (AnyChildAlive(kids[i])) return true;
        }
        return false;
    }

    // ---- control ----

    /// <summary>Starts from the beginning when stopped, resumes when paused; does nothing while playing.</summary>
    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForChildren(transform, static ps => ps.PlaySelf());
    }

    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        StopSelf(behavior);
        if (!withChildren) return;
        if (behavior == ParticleStopBehavior.StopEmitting) ForChildren(transform, static ps => ps.StopSelf(ParticleStopBehavior.StopEmitting));
        else ForChildren(transform, static ps => ps.StopSelf(ParticleStopBehavior.StopEmittingAndClear));
    }

    /// <summary>Freezes the system and its particles until Play.</summary>
    public void Pause(bool withChildren = true)
    {
        if (playing) paused = true;
        if (withChildren) ForChildren(transform, static ps => { if (ps.playing) ps.paused = true; });
    }

    /// <summary>Removes every living particle; emission goes on if playing.</summary>
    public void Clear(bool withChildren = true)
    {
        count = 0;
        if (withChildren) ForChildren(transform, static ps => ps.count = 0);
    }

    /// <summary>Emits this many particles now, playing or not (not scaled by quality).</summary>
    public void Emit(int particleCount)
    {
        if (particleCount < 0) throw new ArgumentOutOfRangeException(nameof(particleCount), particleCount, "cannot emit a negative count");
        if (!random.IsSeeded) Seed();
        Spawn(particleCount);
    }

    /// <summary>Advances this system alone by dt seconds, as a frame would.</summary>
    public void Simulate(float dt) => Step(dt);

    void PlaySelf()
    {
        if (playing)
        {
            paused = false;
            return;
        }
        playing = true;
        emitting = true;
        paused = false;
        playTime = 0f;
        accumulator = 0f;
        Seed();
        delayLeft = main.startDelay.At(random.Next());
        ResetBursts();
    }

    void StopSelf(ParticleStopBehavior behavior)
    {
        playing = false;
        emitting = false;
        paused = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear) count = 0;
    }

    void Seed() => random = new ParticleRandom(useAutoRandomSeed ? ++autoSeed : randomSeed);

    void ResetBursts()
    {
        var n = emission.bursts.Count;
        if (burstsFired.Length != n) burstsFired = new int[n];
        else Array.Clear(burstsFired);
    }

    static void ForChildren(Transform t, Action<ParticleSystem> action)
    {
        var kids = t.Children;
        for (var i = 0; i < kids.Count; i++)
        {
            var comps = kids[i].gameObject.ComponentList;
            for (var k = 0; k < comps.Count; k++)
                if (comps[k] is ParticleSystem ps && !ps.destroyed) action(ps);
            ForChildren(kids[i], action);
        }
    }

    // ---- hooks ----

    // Room for as many particles as the settings can have alive at once, and the bursts' counters,
    // made when the object first wakes (a pooled copy when its pool is made): playing later grows nothing.
    protected internal override void Awake()
    {
        EnsureCapacity(ExpectedPeak(), Math.Max(0, main.maxParticles));
        var bursts = emission.bursts.Count;
        if (burstsFired.Length != bursts) burstsFired = bursts == 0 ? Array.Empty<int>() : new int[bursts];
    }

    /// <summary>The most particles the emission settings keep alive at once at full quality.</summary>
    int ExpectedPeak()
    {
        var life = MathF.Max(0f, MathF.Max(main.startLifetime.min, main.startLifetime.max));
        var n = emission.enabled ? emission.rateOverTime * life + 2f : 0f;
        // A looping system's bursts come again each cycle while the older ones still live.
        var cycles = main.looping ? MathF.Ceiling(life / MathF.Max(main.duration, 0.01f)) + 1f : 1f;
        var bursts = emission.bursts;
        for (var b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            if (!emission.enabled || burst.count <= 0) continue;
            var repeats = MathF.Ceiling(life / MathF.Max(burst.interval, 0.0001f)) + 1f;
            if (burst.cycles > 0) repeats = MathF.Min(repeats, burst.cycles);
            n += burst.count * repeats * cycles;
        }
        return (int)MathF.Min(MathF.Ceiling(n), int.MaxValue / 2);
    }

    protected internal override void OnEnable()
    {
        active.Add(this);
        if (main.playOnAwake) PlaySelf();
    }

    protected internal override void OnDisable()
    {
        active.Remove(this);
        StopSelf(ParticleStopBehavior.StopEmittingAndClear);
    }

    protected internal override void LateUpdate()
    {
        // Nothing reads particles but the renderer.
        if (!Screen.watched) return;
        Step((main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * main.simulationSpeed);
    }

    // ---- simulation ----

    void Step(float dt)
    {
        if (dt <= 0f || paused) return;
        Age(dt);
        if (playing && emitting) EmitFor(dt);
        if (playing && !emitting && count == 0) playing = false;
    }

    void Age(float dt)
    {
        if (count == 0) return;
        var g = new Vector3(0f, -Gravity * main.gravityModifier, 0f);
        if (g != Vector3.Zero && main.simulationSpace == SimulationSpace.Local) g = transform.InverseTransformDirection(g);
        var dv = g * dt;
        var gradient = colorOverLifetime.enabled ? colorOverLifetime.color : null;
        var sizeOn = sizeOverLifetime.enabled;
        var sizeFrom = sizeOverLifetime.start;
        var sizeSpan = sizeOverLifetime.end - sizeOverLifetime.start;
        var sizeEase = sizeOverLifetime.ease;
        var arr = particles;
        var n = count;
        var i = 0;
        while (i < n)
        {
            ref var p = ref arr[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                arr[i] = arr[--n];
                continue;
            }
            p.velocity += dv;
            p.position += p.velocity * dt;
            if (gradient != null || sizeOn)
            {
                var t = p.age / p.lifetime;
                if (gradient != null) p.color = p.startColor * gradient.Evaluate(t);
                if (sizeOn)
                {
                    var k = sizeEase == Motion.Ease.Linear ? t : Motion.Easing.Evaluate(sizeEase, t);
                    p.size = p.startSize * (sizeFrom + sizeSpan * k);
                }
            }
            i++;
        }
        count = n;
    }

    void EmitFor(float dt)
    {
        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }
        var duration = MathF.Max(main.duration, 0.01f);
        var remaining = dt;
        // Cycle ends split the step, so bursts and looping stay exact whatever the frame time.
        while (remaining > 0f)
        {
            var piece = MathF.Min(remaining, duration - playTime);
            if (piece < 0f) piece = 0f;
            EmitBetween(playTime + piece, piece);
            playTime += piece;
            remaining -= piece;
            if (playTime < duration - 1e-6f) break;
            if (main.looping)
            {
                playTime = 0f;
                ResetBursts();
                if (remaining <= 1e-6f) break;
            }
            else
            {
                playTime = duration;
                emitting = false;
                break;
            }
        }
    }

    void EmitBetween(float to, float span)
    {
        if (!emission.enabled) return;
        var factor = QualitySettings.ParticleFactor;
        if (emission.rateOverTime > 0f && span > 0f)
        {
            accumulator += emission.rateOverTime * span * factor;
            var n = (int)accumulator;
            accumulator -= n;
            Spawn(n);
        }
        var bursts = emission.bursts;
        if (burstsFired.Length != bursts.Count) ResetBursts();
        for (var b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            while (burst.cycles == 0 || burstsFired[b] < burst.cycles)
            {
                var at = burst.time + burstsFired[b] * MathF.Max(burst.interval, 0.0001f);
                if (at >= to) break;
                burstsFired[b]++;
                Spawn(BurstCount(burst.count, factor));
            }
        }
    }

    static int BurstCount(int count, float factor)
    {
        if (count <= 0) return 0;
        // A burst of a few still shows at low quality.
        return Math.Max(1, (int)MathF.Round(count * factor));
    }

    void Spawn(int n)
    {
        var max = Math.Max(0, main.maxParticles);
        if (n <= 0 || count >= max) return;
        n = Math.Min(n, max - count);
        EnsureCapacity(count + n, max);
        var world = main.simulationSpace == SimulationSpace.World;
        Matrix4x4 m = default;
        Quaternion r = default;
        if (world)
        {
            m = transform.localToWorldMatrix;
            r = transform.rotation;
        }
        for (var j = 0; j < n; j++)
        {
            SampleShape(out var pos, out var dir);
            ref var p = ref particles[count++];
            p.lifetime = MathF.Max(1e-4f, main.startLifetime.At(random.Next()));
            p.age = 0f;
            var speed = main.startSpeed.At(random.Next());
            if (world)
            {
                pos = Vector3.Transform(pos, m);
                dir = Vector3.Transform(dir, r);
            }
            p.position = pos;
            p.velocity = dir * speed;
            p.startSize = main.startSize.At(random.Next());
            p.rotation = main.startRotation.At(random.Next());
            p.startColor = main.startColor;
            p.color = colorOverLifetime.enabled && colorOverLifetime.color != null
                ? p.startColor * colorOverLifetime.color.Evaluate(0f)
                : p.startColor;
            p.size = sizeOverLifetime.enabled
                ? p.startSize * (sizeOverLifetime.start + (sizeOverLifetime.end - sizeOverLifetime.start) * Motion.Easing.Evaluate(sizeOverLifetime.ease, 0f))
                : p.startSize;
        }
    }

    void EnsureCapacity(int needed, int max)
    {
        if (particles.Length >= needed || particles.Length >= max) return;
        var size = Math.Max(16, particles.Length * 2);
        while (size < needed) size *= 2;
        size = Math.Min(size, max);
        Array.Resize(ref particles, size);
    }

    void SampleShape(out Vector3 pos, out Vector3 dir)
    {
        if (!shape.enabled)
        {
            pos = Vector3.Zero;
            dir = Vector3.UnitZ;
            return;
        }
        var thickness = MathX.Clamp01(shape.radiusThickness);
        switch (shape.shapeType)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                dir = RandomDirection();
                if (shape.shapeType == ParticleShape.Hemisphere) dir.Z = MathF.Abs(dir.Z);
                var rr = shape.radius * (1f - thickness * (1f - MathF.Cbrt(random.Next())));
                pos = dir * rr;
                return;
            }
            case ParticleShape.Box:
            {
                var s = shape.boxSize;
                pos = new Vector3((random.Next() - 0.5f) * s.X, (random.Next() - 0.5f) * s.Y, (random.Next() - 0.5f) * s.Z);
                dir = Vector3.UnitZ;
                return;
            }
            default:
            {
                // Cone: a point on the base disc; the farther out, the more it leans toward the angle.
                var phi = random.Next() * 2f * MathF.PI;
                var share = 1f - thickness * (1f - MathF.Sqrt(random.Next()));
                var radius = MathF.Max(0f, shape.radius);
                var theta = MathX.Clamp(shape.angle, 0f, 90f) * MathX.Deg2Rad * (radius > 1e-5f ? share : MathF.Sqrt(random.Next()));
                var (sinPhi, cosPhi) = MathF.SinCos(phi);
                pos = new Vector3(cosPhi * share * radius, sinPhi * share * radius, 0f);
                var sinTheta = MathF.Sin(theta);
                dir = new Vector3(cosPhi * sinTheta, sinPhi * sinTheta, MathF.Cos(theta));
                return;
            }
        }
    }

    Vector3 RandomDirection()
    {
        var z = random.Next() * 2f - 1f;
        var phi = random.Next() * 2f * MathF.PI;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var (s, c) = MathF.SinCos(phi);
        return new Vector3(r * c, r * s, z);
    }

    internal static void ResetAll()
    {
        active.Clear();
        autoSeed = 0;
    }
}
