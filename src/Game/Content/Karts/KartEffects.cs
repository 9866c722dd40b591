/*
 * Builds the kart's particle effects as template objects: a holder that emits nothing, with one or
 * two emitting systems beneath it. KartModel.Build calls BoostFlames, DriftSparks and Flash for
 * each kart and keeps the returned holders, through which the children are played and stopped. The
 * systems are all made by System, which turns off play on awake and hands out the shared Glow
 * material. Materials are made on first use and kept until Reset, which KartContent runs on an
 * engine reset.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Content.Karts;

/// <summary>
/// The kart's particle effects: exhaust flames for boosts, wheel sparks for drifts and the flash
/// of a turbo stage. Sparks and flash carry their colour in child systems, which the drift tints.
/// </summary>
internal static class KartEffects
{
    /// <summary>
    /// Null until Glow is first read and again after Reset; systems built between two resets share
    /// the one material.
    /// </summary>
    static Material? glow;
    static Material? soft;

    /// <summary>A round glowing dot, added onto the scene (flames, sparks, flashes).</summary>
    public static Material Glow => glow ??= new Material("Kart Glow", Color.white)
    {
        texture = DotTexture(),
        blend = BlendMode.Additive,
        unlit = true,
        castShadows = false,
        useVertexColors = true,
    };

    /// <summary>A soft dot for smoke-like puffs.</summary>
    public static Material Soft => soft ??= new Material("Kart Puff", Color.white)
    {
        texture = DotTexture(),
        blend = BlendMode.Transparent,
        unlit = true,
        castShadows = false,
    };

    /// <summary>Forgets the shared materials (tests reset the engine between cases).</summary>
    public static void Reset()
    {
        glow = null;
        soft = null;
    }

    /// <summary>
    /// Draws the dot in pure white and varies only the alpha, so the hue is left to the material
    /// and the particle colours.
    /// </summary>
    static Texture2D DotTexture()
    {
        const int size = 32;
        var tex = new Texture2D(size, size, "Kart Dot") { repeat = false };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Maps pixel centres to -1..1: with 32 pixels, x = 0 gives -0.96875 and x = 15
                // gives -0.03125, so the dot is symmetric and no pixel lies exactly in the middle.
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // Outside the unit circle 1 - d is negative and clamps to 0, which keeps the
                // corners (d about 1.37) clear. Squaring the result softens the edge: at d = 0.5
                // the alpha is 0.25.
                var a = MathX.Clamp01(1f - d);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a * a));
            }
        tex.Apply();
        return tex;
    }

    static ParticleSystem System(Transform parent, string name, Vector3 localPosition, Quaternion localRotation)
    {
        var go = SceneObject.CreateTemplate(name);
        go.transform.SetParent(parent, false);
        go.transform.SetLocalPositionAndRotation(localPosition, localRotation);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.material = Glow;
        return ps;
    }

    /// <summary>A parent that emits nothing itself; Play and Stop reach its children.</summary>
    static ParticleSystem Holder(Transform parent, string name, Vector3 localPosition)
    {
        var ps = System(parent, name, localPosition, Quaternion.Identity);
        ps.emission.enabled = false;
        ps.emission.rateOverTime = 0f;
        // Looping suits the flames and sparks, which run until stopped; Flash switches it off
        // again after this call.
        ps.main.looping = true;
        return ps;
    }

    /// <summary>Two exhaust flames blowing backwards from the pipes at <paramref name="pipes"/> (x, y, z of the right pipe).</summary>
    public static ParticleSystem BoostFlames(Transform parent, Vector3 pipes, Color hot)
    {
        // The holder takes the pipes' height and depth, so the flames differ only in X: the
        // racer's 0.28 puts them at -0.28 and 0.28.
        var holder = Holder(parent, "Boost Flames", new Vector3(0f, pipes.Y, pipes.Z));
        for (var side = -1; side <= 1; side += 2)
        {
            var flame = System(holder.transform, side < 0 ? "Flame Left" : "Flame Right",
                new Vector3(pipes.X * side, 0f, 0f), MathX.Euler(0f, 180f, 0f));
            var m = flame.main;
            m.duration = 1f;
            m.looping = true;
            m.startLifetime = new FloatRange(0.12f, 0.22f);
            m.startSpeed = new FloatRange(5f, 8f);
            m.startSize = new FloatRange(0.35f, 0.5f);
            m.startColor = hot;
            m.maxParticles = 40;
            flame.emission.rateOverTime = 60f;
            flame.shape.shapeType = ParticleShape.Cone;
            flame.shape.radius = 0.06f;
            flame.shape.angle = 8f;
            flame.sizeOverLifetime.enabled = true;
            flame.sizeOverLifetime.start = 1f;
            flame.sizeOverLifetime.end = 0.2f;
            flame.colorOverLifetime.enabled = true;
            flame.colorOverLifetime.color = new ColorGradient(
                new[] { 0f, 0.35f, 1f },
                new[] { new Color(1f, 1f, 0.85f, 1f), new Color(1f, 0.55f, 0.1f, 0.9f), new Color(0.9f, 0.1f, 0.05f, 0f) });
        }
        return holder;
    }

    /// <summary>Sparks thrown up behind both rear wheels; the drift tints them by stage.</summary>
    public static ParticleSystem DriftSparks(Transform parent, float halfTrack, float rearZ)
    {
        var holder = Holder(parent, "Drift Sparks", new Vector3(0f, 0.08f, rearZ));
        for (var side = -1; side <= 1; side += 2)
        {
            // The yaw is 155 degrees on the left and 205 on the right, mirrored about straight
            // back (180).
            var sparks = System(holder.transform, side < 0 ? "Sparks Left" : "Sparks Right",
                new Vector3(halfTrack * side, 0f, -0.1f), MathX.Euler(-35f, 180f + 25f * side, 0f));
            var m = sparks.main;
            m.duration = 1f;
            m.looping = true;
            m.startLifetime = new FloatRange(0.15f, 0.3f);
            m.startSpeed = new FloatRange(3f, 6f);
            m.startSize = new FloatRange(0.12f, 0.22f);
            // Fully transparent black: the sparks can't be seen until the drift sets a colour on
            // these child systems.
            m.startColor = new Color(0f, 0f, 0f, 0f);
            m.gravityModifier = 1.5f;
            // In world space the sparks stay where they were thrown while the kart drives on.
            m.simulationSpace = SimulationSpace.World;
            m.maxParticles = 30;
            sparks.emission.rateOverTime = 45f;
            sparks.shape.shapeType = ParticleShape.Cone;
            sparks.shape.radius = 0.05f;
            sparks.shape.angle = 30f;
            sparks.sizeOverLifetime.enabled = true;
            sparks.sizeOverLifetime.start = 1f;
            sparks.sizeOverLifetime.end = 0f;
            sparks.sizeOverLifetime.ease = Ease.InQuad;
        }
        return holder;
    }

    /// <summary>A quick burst of light around the rear when a turbo stage is reached.</summary>
    public static ParticleSystem Flash(Transform parent, float rearZ)
    {
        var holder = Holder(parent, "Turbo Flash", new Vector3(0f, 0.35f, rearZ));
        // Undoes the looping set by Holder and matches the burst's 0.3 seconds, so the flash runs
        // once and ends.
        holder.main.looping = false;
        holder.main.duration = 0.3f;
        var burst = System(holder.transform, "Flash Burst", Vector3.Zero, Quaternion.Identity);
        var m = burst.main;
        m.duration = 0.3f;
        m.looping = false;
        m.startLifetime = new FloatRange(0.18f, 0.3f);
        m.startSpeed = new FloatRange(2f, 5f);
        m.startSize = new FloatRange(0.5f, 0.9f);
        m.startColor = Color.white;
        m.maxParticles = 16;
        // With no steady stream, the 14 particles of the burst at time 0 are all there is, and
        // they fit under the limit of 16.
        burst.emission.rateOverTime = 0f;
        burst.emission.SetBursts(new ParticleBurst(0f, 14));
        burst.shape.shapeType = ParticleShape.Sphere;
        burst.shape.radius = 0.3f;
        burst.sizeOverLifetime.enabled = true;
        burst.sizeOverLifetime.start = 1f;
        burst.sizeOverLifetime.end = 0.1f;
        return holder;
    }
}
