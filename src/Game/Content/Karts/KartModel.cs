/*
 * Builds the whole visible kart from code. Build sets up a tree of template nodes, fills two mesh
 * builders through Racer, Buggy or Truck, adds wheels, steering wheel, driver and effects, and
 * returns in Parts the nodes to be moved or played later. The body is meshed in white and coloured
 * by a material of its own, while the other solid parts carry vertex colours and share Trim.
 * Wheels, driver and effects are placed from the KartBodyStyle, but the body shapes are mostly
 * fixed numbers, so moving a style's seat or axles calls for matching changes in its shape method.
 */
using System.Numerics;
using Kartwheel.Game.Core;
using Kartwheel.Platform.Animation;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Rendering;

namespace Kartwheel.Game.Content.Karts;

/// <summary>
/// Builds the visible kart under a holder: boost pivot (at the rear axle), the model with its
/// painted body, trim, wheel sets, steering wheel and driver, and the particle effects.
/// </summary>
internal static class KartModel
{
    /// <summary>
    /// Handles into the built tree. Build fills each field before it returns, so a field added here
    /// needs its own assignment there; the null! would hide a forgotten one from the compiler.
    /// </summary>
    public sealed class Parts
    {
        public Transform boostPivot = null!;
        public Transform model = null!;
        public Transform frontWheels = null!;
        public Transform backWheels = null!;
        public Transform steeringWheel = null!;
        public Animator animator = null!;
        public ParticleSystem boostFlames = null!;
        public ParticleSystem driftSparks = null!;
        public ParticleSystem flash = null!;
    }

    static readonly Color Dark = new(0.13f, 0.13f, 0.15f, 1f);
    static readonly Color Tyre = new(0.09f, 0.09f, 0.1f, 1f);
    static readonly Color Metal = new(0.78f, 0.8f, 0.84f, 1f);
    static readonly Color Lamp = new(1f, 0.93f, 0.55f, 1f);
    static readonly Color Skin = new(0.96f, 0.78f, 0.62f, 1f);
    /// <summary>
    /// Null until Trim is first read and again after Reset.
    /// </summary>
    static Material? trim;

    /// <summary>Vertex-coloured parts keep their own colours: one white material serves them all.</summary>
    static Material Trim => trim ??= new Material("Kart Trim", Color.white);

    public static void Reset() => trim = null;

    /// <summary>
    /// Makes an empty template node. It is parented first, so localPosition counts from the parent.
    /// </summary>
    static SceneObject Part(Transform parent, string name, Vector3 localPosition)
    {
        var go = SceneObject.CreateTemplate(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>
    /// Makes a node visible. Nodes that never come through here, such as the axles and the boost
    /// pivot, only carry a position or a turn for their children.
    /// </summary>
    static void Draw(SceneObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
    }

    /// <summary>
    /// Order matters in two places: the body must be drawn before any other part under the model,
    /// and the animator must exist before DriverFigure binds to it. The driver needs at least one
    /// colour, which KartContent.Register enforces with an exception.
    /// </summary>
    public static Parts Build(Transform holder, Character driver, KartBodyStyle s)
    {
        var paint = driver.GetColor(0);
        // A driver with one colour gets an accent shaded from the paint by 0.6 and a white helmet;
        // with two colours only the helmet falls back to white.
        var accent = driver.Colors.Count > 1 ? driver.GetColor(1) : Color.Shade(paint, 0.6f);
        var helmet = driver.Colors.Count > 2 ? driver.GetColor(2) : Color.white;
        var parts = new Parts();

        // Sits at the centre of the rear axle, so turning it tips the kart about its rear wheels.
        var pivot = Part(holder, "Boost Pivot", new Vector3(0f, s.rearWheelRadius, s.rearAxleZ));
        parts.boostPivot = pivot.transform;
        // Cancels the pivot's offset, so at rest the model's origin is the holder's: for the racer
        // (0, 0.36, -0.75) plus (0, -0.36, 0.75) is zero. Positions below can therefore be given
        // from the kart's origin.
        var model = Part(pivot.transform, "Kart Model", new Vector3(0f, -s.rearWheelRadius, -s.rearAxleZ));
        parts.model = model.transform;

        // The painted body is the first renderer under the animator: the driver's colour goes on it.
        var body = new MeshBuilder();
        var details = new MeshBuilder();
        // KartBodyStyle.For turns an unknown style into "racer", which lands in the default
        // branch.
        switch (s.name)
        {
            case "buggy": Buggy(body, details, s, accent); break;
            case "truck": Truck(body, details, s, accent); break;
            default: Racer(body, details, s, accent); break;
        }
        // A new material for each call keeps one driver's paint off another's kart.
        Draw(model, body.ToMesh($"{driver.name} body"), new Material($"{driver.name} paint", paint));
        Draw(Part(model.transform, "Trim", Vector3.Zero), details.ToMesh($"{driver.name} trim"), Trim);

        // The axle is as high as the wheel's radius, so the tyres reach down to y = 0 in each
        // style. The axle node holds the place, which leaves the wheel set inside it at zero, free
        // to turn.
        var steer = Part(model.transform, "Front Axle", new Vector3(0f, s.frontWheelRadius, s.frontAxleZ));
        parts.frontWheels = WheelSet(steer.transform, "Front Wheels", s.frontWheelRadius, s.frontWheelWidth, s.halfTrack, accent);
        var rear = Part(model.transform, "Rear Axle", new Vector3(0f, s.rearWheelRadius, s.rearAxleZ));
        parts.backWheels = WheelSet(rear.transform, "Back Wheels", s.rearWheelRadius, s.rearWheelWidth, s.halfTrack, accent);

        // The racer's seat (0, 0.42, -0.2) puts the wheel at (0, 0.88, 0.22). DriverFigure places
        // the hands at nearly the same offset from the seat, 0.44 up and 0.42 forward, so move
        // both together.
        var wheel = Part(model.transform, "Steering Wheel", s.seat + new Vector3(0f, 0.46f, 0.42f));
        // The half turn about Y points the wheel's own +Z back at the driver, so the hub box at z
        // = 0.02 ends up on the driver's side.
        wheel.transform.localEulerAngles = new Vector3(-30f, -180f, 0f);
        var ring = new MeshBuilder();
        ring.RingZ(Vector3.Zero, 0.16f, 0.045f, 10, Dark);
        ring.Box(Vector3.Zero, new Vector3(0.28f, 0.04f, 0.03f), Dark, BoxShades.LitFromFront);
        ring.Box(new Vector3(0f, 0f, 0.02f), new Vector3(0.07f, 0.07f, 0.03f), accent, BoxShades.LitFromFront);
        Draw(wheel, ring.ToMesh("steering wheel"), Trim);
        parts.steeringWheel = wheel.transform;

        parts.animator = model.AddComponent<Animator>();
        DriverFigure(model.transform, parts.animator, s, accent, helmet);

        parts.boostFlames = KartEffects.BoostFlames(model.transform, s.exhaust, new Color(1f, 0.8f, 0.35f, 1f));
        parts.driftSparks = KartEffects.DriftSparks(model.transform, s.halfTrack, s.rearAxleZ);
        parts.flash = KartEffects.Flash(model.transform, s.rearAxleZ - 0.3f);
        return parts;
    }

    /// <summary>
    /// Puts both wheels under one node at the axle's centre, so turning that node about X spins
    /// them in place. It returns this node, not the axle.
    /// </summary>
    static Transform WheelSet(Transform axle, string name, float radius, float width, float halfTrack, Color hub)
    {
        var set = Part(axle, name, Vector3.Zero);
        var tyre = new MeshBuilder();
        tyre.CylinderX(Vector3.Zero, radius, width, 10, Tyre, Dark);
        // The hub is 0.04 wider than the tyre and so stands out 0.02 at each end; at equal width
        // the two end faces would share a plane and flicker.
        tyre.CylinderX(Vector3.Zero, radius * 0.55f, width + 0.04f, 6, Color.Shade(hub, 0.9f), hub);
        var mesh = tyre.ToMesh(name.ToLowerInvariant());
        for (var side = -1; side <= 1; side += 2)
            Draw(Part(set.transform, side < 0 ? "Wheel Left" : "Wheel Right", new Vector3(halfTrack * side, 0f, 0f)), mesh, Trim);
        return set.transform;
    }

    /// <summary>
    /// Seat node, torso and head are each the child of the one before. The torso's origin is at the
    /// hips, so it leans from the seat, and the arms and hands go with it as part of its mesh.
    /// </summary>
    static void DriverFigure(Transform model, Animator animator, KartBodyStyle s, Color suit, Color helmet)
    {
        var figure = Part(model, "Driver", s.seat);
        var torso = Part(figure.transform, "Torso", Vector3.Zero);
        var m = new MeshBuilder();
        m.Block(new Vector3(0f, 0.3f, 0f), new Vector2(0.44f, 0.3f), new Vector2(0.38f, 0.26f), 0.46f, suit, BoxShades.LitFromFront);
        m.Box(new Vector3(0f, 0.05f, 0.12f), new Vector3(0.4f, 0.14f, 0.36f), Color.Shade(suit, 0.7f), BoxShades.LitFromFront);
        for (var side = -1; side <= 1; side += 2)
        {
            m.Block(new Vector3(0.24f * side, 0.42f, 0.2f), new Vector2(0.1f, 0.42f), new Vector2(0.1f, 0.42f), 0.1f, suit, BoxShades.LitFromFront);
            m.Box(new Vector3(0.17f * side, 0.44f, 0.42f), new Vector3(0.09f, 0.09f, 0.09f), Dark, BoxShades.LitFromFront);
        }
        Draw(torso, m.ToMesh("driver"), Trim);

        // Has its own node and mesh so that it can turn further than the torso carrying it.
        var head = Part(torso.transform, "Head", new Vector3(0f, 0.7f, 0.02f));
        var h = new MeshBuilder();
        h.Ball(Vector3.Zero, new Vector3(0.2f, 0.2f, 0.22f), helmet, 4, 8);
        h.Box(new Vector3(0f, 0.0f, 0.15f), new Vector3(0.3f, 0.1f, 0.12f), Dark, BoxShades.LitFromFront);
        h.Box(new Vector3(0f, 0.16f, 0f), new Vector3(0.07f, 0.07f, 0.42f), suit, BoxShades.LitFromFront);
        h.Box(new Vector3(0f, -0.17f, 0.06f), new Vector3(0.16f, 0.08f, 0.12f), Skin, BoxShades.LitFromFront);
        Draw(head, h.ToMesh("helmet"), Trim);

        // The figure leans into the turn and looks where it goes, following "Steer".
        animator.BindRotation("Steer", torso.transform, new Vector3(0f, 6f, -14f));
        // This comes on top of the torso's turn, because the head is its child: a yaw of 18 on 6
        // makes about 24 in all.
        animator.BindRotation("Steer", head.transform, new Vector3(0f, 18f, -6f));
    }

    /// <summary>
    /// The pipe argument is the rear end, while CylinderZ takes a centre, hence the half length
    /// added to Z: the racer's pipes run from z = -1.25 forward to -0.95. BoostFlames starts at
    /// that same rear end.
    /// </summary>
    static void Exhausts(MeshBuilder d, Vector3 pipe, float radius, float length)
    {
        for (var side = -1; side <= 1; side += 2)
            d.CylinderZ(new Vector3(pipe.X * side, pipe.Y, pipe.Z + length * 0.5f), radius, length, 8, Metal, Dark);
    }

    /// <summary>
    /// Painted shapes go into b in white, coloured trim into d. Only the exhaust position is read
    /// from the style.
    /// </summary>
    static void Racer(MeshBuilder b, MeshBuilder d, KartBodyStyle s, Color accent)
    {
        var white = Color.white;
        b.Block(new Vector3(0f, 0.3f, -0.05f), new Vector2(1.0f, 2.1f), new Vector2(1.0f, 2.0f), 0.18f, white, BoxShades.LitFromFront);
        b.Block(new Vector3(0f, 0.4f, 0.95f), new Vector2(0.78f, 0.72f), new Vector2(0.42f, 0.58f), 0.24f, white, BoxShades.LitFromFront, -0.06f);
        b.Block(new Vector3(0f, 0.52f, 0.42f), new Vector2(0.82f, 0.6f), new Vector2(0.56f, 0.44f), 0.26f, white, BoxShades.LitFromFront);
        b.Block(new Vector3(0f, 0.6f, -0.72f), new Vector2(0.72f, 0.62f), new Vector2(0.44f, 0.5f), 0.4f, white, BoxShades.LitFromFront, -0.04f);
        for (var side = -1; side <= 1; side += 2)
            b.Block(new Vector3(0.5f * side, 0.44f, -0.15f), new Vector2(0.3f, 1.1f), new Vector2(0.22f, 0.9f), 0.26f, white, BoxShades.LitFromFront);

        d.Box(new Vector3(0f, 0.22f, 1.32f), new Vector3(1.55f, 0.06f, 0.3f), accent, BoxShades.LitFromFront);
        for (var side = -1; side <= 1; side += 2)
        {
            d.Box(new Vector3(0.77f * side, 0.28f, 1.32f), new Vector3(0.04f, 0.18f, 0.34f), accent, BoxShades.LitFromFront);
            // The struts reach from y = 0.63 to 1.01 and so end inside the rear wing, whose
            // underside is at 0.99; lower the struts or raise the wing and a gap opens.
            d.Box(new Vector3(0.25f * side, 0.82f, -1.0f), new Vector3(0.06f, 0.38f, 0.1f), Dark, BoxShades.LitFromFront);
            d.Box(new Vector3(0.68f * side, 0.98f, -1.08f), new Vector3(0.04f, 0.2f, 0.38f), accent, BoxShades.LitFromFront);
        }
        d.Box(new Vector3(0f, 1.02f, -1.08f), new Vector3(1.36f, 0.06f, 0.36f), accent, BoxShades.LitFromFront);
        d.Box(new Vector3(0f, 0.54f, 0.92f), new Vector3(0.16f, 0.02f, 0.6f), accent, BoxShades.LitFromFront);
        // Stands 0.18 behind the racer's seat (z = -0.2) and does not follow s.seat.
        d.Block(new Vector3(0f, 0.55f, -0.38f), new Vector2(0.5f, 0.3f), new Vector2(0.46f, 0.14f), 0.32f, Dark, BoxShades.LitFromFront);
        d.Box(new Vector3(0f, 0.3f, -1.14f), new Vector3(1.05f, 0.14f, 0.1f), Dark, BoxShades.LitFromFront);
        Exhausts(d, s.exhaust, 0.07f, 0.3f);
    }

    /// <summary>
    /// Splits paint and trim between b and d as Racer does, again taking only the exhaust from the
    /// style.
    /// </summary>
    static void Buggy(MeshBuilder b, MeshBuilder d, KartBodyStyle s, Color accent)
    {
        var white = Color.white;
        b.Block(new Vector3(0f, 0.55f, 0f), new Vector2(1.0f, 1.6f), new Vector2(1.16f, 1.72f), 0.36f, white, BoxShades.LitFromFront);
        b.Block(new Vector3(0f, 0.64f, 0.88f), new Vector2(0.92f, 0.5f), new Vector2(0.78f, 0.4f), 0.26f, white, BoxShades.LitFromFront, -0.04f);
        b.Block(new Vector3(0f, 0.8f, -0.78f), new Vector2(0.82f, 0.52f), new Vector2(0.68f, 0.44f), 0.42f, white, BoxShades.LitFromFront);

        var bar = Color.Shade(accent, 0.9f);
        for (var side = -1; side <= 1; side += 2)
        {
            d.Box(new Vector3(0.44f * side, 1.08f, -0.45f), new Vector3(0.07f, 0.78f, 0.07f), bar, BoxShades.LitFromFront);
            d.Box(new Vector3(0.44f * side, 1.0f, 0.2f), new Vector3(0.07f, 0.62f, 0.07f), bar, BoxShades.LitFromFront);
            d.Box(new Vector3(0.44f * side, 1.44f, -0.13f), new Vector3(0.07f, 0.07f, 0.72f), bar, BoxShades.LitFromFront);
            // The lamps rest on the rear crossbar: their undersides are at 1.47 and its top is at
            // 1.475.
            d.Box(new Vector3(0.2f * side, 1.53f, -0.45f), new Vector3(0.16f, 0.12f, 0.1f), Lamp, BoxShades.LitFromFront);
            d.Box(new Vector3(0.7f * side, 0.72f, 0f), new Vector3(0.1f, 0.08f, 1.2f), Dark, BoxShades.LitFromFront);
        }
        // At 0.95 wide the bar ends at 0.475, flush with the outer faces of the posts (0.44 plus
        // half of 0.07).
        d.Box(new Vector3(0f, 1.44f, -0.45f), new Vector3(0.95f, 0.07f, 0.07f), bar, BoxShades.LitFromFront);
        d.Box(new Vector3(0f, 0.46f, 1.18f), new Vector3(1.3f, 0.12f, 0.12f), Metal, BoxShades.LitFromFront);
        d.Box(new Vector3(0f, 0.46f, -1.08f), new Vector3(1.1f, 0.12f, 0.12f), Metal, BoxShades.LitFromFront);
        d.Block(new Vector3(0f, 0.78f, -0.32f), new Vector2(0.5f, 0.3f), new Vector2(0.46f, 0.14f), 0.34f, Dark, BoxShades.LitFromFront);
        Exhausts(d, s.exhaust, 0.09f, 0.32f);
    }

    /// <summary>
    /// The exhaust stacks are upright boxes here, so this shape does not call Exhausts.
    /// </summary>
    static void Truck(MeshBuilder b, MeshBuilder d, KartBodyStyle s, Color accent)
    {
        var white = Color.white;
        b.Box(new Vector3(0f, 0.62f, 0f), new Vector3(1.3f, 0.3f, 2.3f), white, BoxShades.LitFromFront);
        b.Block(new Vector3(0f, 0.95f, 0.8f), new Vector2(1.28f, 0.8f), new Vector2(1.2f, 0.72f), 0.36f, white, BoxShades.LitFromFront);
        for (var side = -1; side <= 1; side += 2)
            b.Box(new Vector3(0.6f * side, 0.98f, 0.02f), new Vector3(0.1f, 0.42f, 0.8f), white, BoxShades.LitFromFront);
        b.Box(new Vector3(0f, 0.96f, -0.8f), new Vector3(1.3f, 0.4f, 0.72f), white, BoxShades.LitFromFront);

        for (var side = -1; side <= 1; side += 2)
        {
            d.Box(new Vector3(0.52f * side, 1.5f, -0.32f), new Vector3(0.08f, 0.7f, 0.08f), accent, BoxShades.LitFromFront);
            // The 0.45 matches the X of the truck's exhaust in KartBodyStyle, which places the
            // flames; change both together.
            d.Box(new Vector3(0.45f * side, 1.45f, -0.45f), new Vector3(0.1f, 0.7f, 0.1f), Metal, BoxShades.LitFromFront);
            d.Box(new Vector3(0.42f * side, 0.98f, 1.21f), new Vector3(0.22f, 0.14f, 0.04f), Lamp, BoxShades.LitFromFront);
            // Reaches out to 0.68 where the bed's side is at 0.65, so the stripe stands proud of
            // the paint.
            d.Box(new Vector3(0.66f * side, 0.82f, -0.8f), new Vector3(0.04f, 0.1f, 0.7f), accent, BoxShades.LitFromFront);
        }
        // Overlaps the tops of the posts, which end at 1.85, and at 1.12 wide finishes flush with
        // their outer faces at 0.56.
        d.Box(new Vector3(0f, 1.84f, -0.32f), new Vector3(1.12f, 0.08f, 0.08f), accent, BoxShades.LitFromFront);
        d.Box(new Vector3(0f, 0.7f, 1.3f), new Vector3(1.25f, 0.2f, 0.1f), Metal, BoxShades.LitFromFront);
        d.Box(new Vector3(0f, 0.95f, 1.34f), new Vector3(0.9f, 0.08f, 0.06f), Metal, BoxShades.LitFromFront);
        d.Box(new Vector3(0f, 1.14f, 0.8f), new Vector3(0.3f, 0.02f, 0.7f), accent, BoxShades.LitFromFront);
        // Lies on the bed, whose top is at 1.16, and rises 0.02 above it; any lower and the white
        // bed would start to cover it.
        d.Box(new Vector3(0f, 1.17f, -0.8f), new Vector3(1.1f, 0.02f, 0.6f), Dark, BoxShades.LitFromFront);
        d.Block(new Vector3(0f, 0.96f, -0.2f), new Vector2(0.5f, 0.3f), new Vector2(0.46f, 0.14f), 0.34f, Dark, BoxShades.LitFromFront);
    }
}
