/*
 * Builds the particle systems in two families, each with one shared set-up. Burst and the layers
 * of Explosion go through Setup, which releases all particles at once and neither loops nor starts
 * by itself, so other code has to play them. FuseSpark, RocketTrail and CapsuleGlow begin with
 * Looping, which starts on awake and repeats, and then add their own rate, shape and colours. Both
 * families simulate in world space, so particles stay where they were released while the item
 * moves on.
 */
using System.Numerics;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Motion;

namespace Kartwheel.Game.Content.Items;

/// <summary>
/// The items' particle effects: one-shot bursts (a puff when an item appears, the blast of a
/// bomb, the flash of a shield stopping an item, its shards when it breaks) kept as templates
/// the item pools copy, and the looping fuse spark and rocket flame that ride on the models.
/// </summary>
internal static class ItemEffects
{
    /// <summary>A one-shot burst template: <paramref name="count"/> particles thrown out of a sphere.</summary>
    public static ParticleSystem Burst(string name, Color inner, Color outer, int count, float speed, float size, float lifetime, float radius = 0.3f, float gravity = 0f, bool additive = true)
    {
        var go = SceneObject.CreateTemplate(name);
        var ps = go.AddComponent<ParticleSystem>();
        Setup(ps, inner, outer, count, speed, size, lifetime, radius, gravity, additive);
        return ps;
    }

    /// <summary>The blast of a bomb or rocket: a hot flash, a fireball and dark smoke rolling up.</summary>
    public static ParticleSystem Explosion()
    {
        // The fire is the root and is what callers receive; smoke and sparks are its children and
        // travel with it when the template is copied.
        var fire = Burst("Explosion", new Color(1f, 0.95f, 0.6f, 1f), new Color(1f, 0.35f, 0.05f, 0f), 40, 9f, 1.6f, 0.7f, 0.6f);
        var smoke = Child(fire, "Smoke");
        // Smoke uses the soft material because additive blending cannot darken what is behind it.
        // Negative gravity makes it rise, and a life of up to 1.3 against the fire's 0.7 leaves it
        // hanging after the flash.
        Setup(smoke, new Color(0.25f, 0.22f, 0.22f, 0.8f), new Color(0.15f, 0.15f, 0.15f, 0f), 18, 3.5f, 2.4f, 1.3f, 1f, -0.3f, false);
        var sparks = Child(fire, "Sparks");
        // Small, fast and pulled down by double gravity, so the sparks fly out and drop in arcs.
        Setup(sparks, new Color(1f, 0.9f, 0.4f, 1f), new Color(1f, 0.5f, 0.1f, 0f), 24, 16f, 0.3f, 0.6f, 0.3f, 2f, true);
        return fire;
    }

    /// <summary>
    /// Adds a layer at the parent's origin, so all parts of an explosion start from the same point.
    /// </summary>
    static ParticleSystem Child(ParticleSystem parent, string name)
    {
        var go = SceneObject.CreateTemplate(name);
        go.transform.SetParent(parent.transform, false);
        return go.AddComponent<ParticleSystem>();
    }

    /// <summary>
    /// The speed, size and lifetime given are upper limits, and each particle draws from a range
    /// below them. For the explosion's fire, speed 9 gives 3.6 to 9, size 1.6 gives 0.96 to 1.6 and
    /// lifetime 0.7 gives 0.42 to 0.7.
    /// </summary>
    static void Setup(ParticleSystem ps, Color inner, Color outer, int count, float speed, float size, float lifetime, float radius, float gravity, bool additive)
    {
        ps.material = additive ? KartEffects.Glow : KartEffects.Soft;
        var m = ps.main;
        m.playOnAwake = false;
        m.looping = false;
        m.duration = 0.1f;
        m.startLifetime = new FloatRange(lifetime * 0.6f, lifetime);
        m.startSpeed = new FloatRange(speed * 0.4f, speed);
        m.startSize = new FloatRange(size * 0.6f, size);
        m.startColor = inner;
        m.gravityModifier = gravity;
        m.simulationSpace = SimulationSpace.World;
        // The cap equals the burst, so one play fits exactly; a larger burst needs both numbers
        // raised.
        m.maxParticles = count;
        // No steady emission: every particle comes from the single burst at time 0, which is why
        // the 0.1 duration is enough.
        ps.emission.rateOverTime = 0f;
        ps.emission.SetBursts(new ParticleBurst(0f, count));
        ps.shape.shapeType = ParticleShape.Sphere;
        ps.shape.radius = radius;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.start = 1f;
        // Glowing particles shrink as they burn out, while soft ones grow like spreading smoke.
        ps.sizeOverLifetime.end = additive ? 0.2f : 1.6f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new ColorGradient(inner, outer);
    }

    /// <summary>The spark that fizzes on the bomb's fuse all the time it is out.</summary>
    public static ParticleSystem FuseSpark(Transform parent, Vector3 localPosition)
    {
        var ps = Looping(parent, "Fuse Spark", localPosition, Quaternion.Identity);
        var m = ps.main;
        m.startLifetime = new FloatRange(0.15f, 0.3f);
        m.startSpeed = new FloatRange(1.5f, 3.5f);
        m.startSize = new FloatRange(0.12f, 0.25f);
        m.startColor = new Color(1f, 0.85f, 0.3f, 1f);
        // At 50 a second and at most 0.3 seconds of life, about 15 sparks are alive at once, so
        // the cap of 30 does not cut the stream.
        m.maxParticles = 30;
        ps.emission.rateOverTime = 50f;
        ps.shape.shapeType = ParticleShape.Sphere;
        ps.shape.radius = 0.05f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new ColorGradient(new Color(1f, 1f, 0.7f, 1f), new Color(1f, 0.3f, 0.05f, 0f));
        return ps;
    }

    /// <summary>The rocket's flame and trail, blown out backwards and left hanging in the air.</summary>
    public static ParticleSystem RocketTrail(Transform parent, Vector3 localPosition)
    {
        // Turned half round the vertical axis so the cone points out of the tail instead of along
        // the flight.
        var ps = Looping(parent, "Flame Trail", localPosition, MathX.Euler(0f, 180f, 0f));
        var m = ps.main;
        m.startLifetime = new FloatRange(0.25f, 0.5f);
        m.startSpeed = new FloatRange(3f, 6f);
        m.startSize = new FloatRange(0.35f, 0.6f);
        m.startColor = new Color(1f, 0.7f, 0.2f, 1f);
        // 120 a second living up to 0.5 seconds makes about 60 at once, below the cap. Raising the
        // rate or the lifetime much further would thin the trail.
        m.maxParticles = 80;
        ps.emission.rateOverTime = 120f;
        ps.shape.shapeType = ParticleShape.Cone;
        ps.shape.radius = 0.08f;
        ps.shape.angle = 10f;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.start = 1f;
        ps.sizeOverLifetime.end = 0.15f;
        ps.sizeOverLifetime.ease = Ease.OutQuad;
        ps.colorOverLifetime.enabled = true;
        // Pale yellow turns orange by 30% of a particle's life, then fades to transparent grey, so
        // the flame stays near the rocket and smoke trails behind.
        ps.colorOverLifetime.color = new ColorGradient(
            new[] { 0f, 0.3f, 1f },
            new[] { new Color(1f, 1f, 0.8f, 1f), new Color(1f, 0.45f, 0.1f, 0.9f), new Color(0.5f, 0.45f, 0.45f, 0f) });
        return ps;
    }

    /// <summary>Glow that streams off the boost capsule.</summary>
    public static ParticleSystem CapsuleGlow(Transform parent, Vector3 localPosition)
    {
        var ps = Looping(parent, "Capsule Glow", localPosition, Quaternion.Identity);
        var m = ps.main;
        m.startLifetime = new FloatRange(0.3f, 0.5f);
        m.startSpeed = new FloatRange(0.5f, 1.5f);
        m.startSize = new FloatRange(0.4f, 0.8f);
        m.startColor = new Color(1f, 0.75f, 0.25f, 0.8f);
        // 40 a second for at most 0.5 seconds keeps about 20 alive, within the cap.
        m.maxParticles = 30;
        ps.emission.rateOverTime = 40f;
        ps.shape.shapeType = ParticleShape.Sphere;
        ps.shape.radius = 0.5f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new ColorGradient(new Color(1f, 0.9f, 0.5f, 0.9f), new Color(1f, 0.5f, 0.1f, 0f));
        return ps;
    }

    /// <summary>
    /// Sets what the looping effects have in common; the caller must still give lifetime, speed,
    /// size, rate and shape.
    /// </summary>
    static ParticleSystem Looping(Transform parent, string name, Vector3 localPosition, Quaternion localRotation)
    {
        var go = SceneObject.CreateTemplate(name);
        go.transform.SetParent(parent, false);
        go.transform.SetLocalPositionAndRotation(localPosition, localRotation);
        // Copies the parent's layer as it is now, so the parent needs its layer before this call.
        go.layer = parent.gameObject.layer;
        var ps = go.AddComponent<ParticleSystem>();
        ps.material = KartEffects.Glow;
        ps.main.playOnAwake = true;
        ps.main.looping = true;
        ps.main.duration = 1f;
        ps.main.simulationSpace = SimulationSpace.World;
        return ps;
    }
}
