/*
 * Checks rays, overlap spheres and layer masks against scenes whose answers can be worked out by
 * hand. Several tests move, disable or change colliders and then ask at once, without a step in
 * between, because a query must answer for the scene as it is now. One test also reads the
 * underlying body's position to show that a moved body with only triggers is brought up to date
 * just when a query can see it, or by the next step. Layer names and the trigger default are
 * static engine state.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Physics;
using P = Kartwheel.Platform.Physics.Physics;

namespace Kartwheel.Platform.Tests.Physics;

public sealed class QueryTests : PhysicsTest
{
    [Fact]
    public void A_ray_down_onto_a_mesh_reports_point_normal_distance_and_collider()
    {
        // A roof shape: the two halves slope down away from x = 0. The ray meets a seam between two triangles.
        var roof = Ground("roof", 10f, 10, (x, _) => 5f - 0.5f * MathF.Abs(x));
        roof.gameObject.tag = "Slippery";

        Assert.True(P.Raycast(new Vector3(4f, 20f, 1f), -Vector3.UnitY, out var hit, 50f));
        // At x = 4 the roof is 5 - 0.5 * 4 = 3 high, so a ray from 20 travels 17.
        Assert.Equal(3f, hit.point.Y, 3);
        Assert.Equal(17f, hit.distance, 3);
        Assert.Same(roof, hit.collider);
        Assert.Equal("Slippery", hit.collider.gameObject.tag);
        Assert.Same(roof.transform, hit.transform);
        // The roof has a collider but no RigidBody, so the hit carries none.
        Assert.Null(hit.rigidbody);
        // For x above 0 the height falls by 0.5 for each unit of x, so the upright normal leans
        // outwards as (0.5, 1, 0) before scaling.
        var expected = Vector3.Normalize(new Vector3(0.5f, 1f, 0f));
        Assert.True(Vector3.Distance(expected, hit.normal) < 1e-3f, $"normal {hit.normal}");

        // The surface is 17 away, just beyond this reach. The ray after it has reach enough, but x
        // = 40 lies outside the roof, which ends at 10.
        Assert.False(P.Raycast(new Vector3(4f, 20f, 1f), -Vector3.UnitY, out _, 16.9f));
        Assert.False(P.Raycast(new Vector3(40f, 20f, 1f), -Vector3.UnitY, out _, 50f));
    }

    [Fact]
    public void A_ray_reports_the_nearest_hit_on_the_mask_layers_and_skips_what_it_starts_in()
    {
        LayerMask.SetLayerName(8, "Ground");
        LayerMask.SetLayerName(9, "Kart");
        Flat().gameObject.layer = 8;
        var kart = Body("kart", new Vector3(0f, 0.5f, 0f), gravity: false);
        kart.layer = 9;
        Box("low", new Vector3(0f, 3f, 0f), Vector3.One);
        var high = Box("high", new Vector3(0f, 6f, 0f), Vector3.One);

        var origin = new Vector3(0f, 10f, 0f);
        Assert.True(P.Raycast(origin, -Vector3.UnitY, out var hit));
        Assert.Same(high, hit.collider);
        Assert.Equal(Vector3.UnitY, hit.normal);
        // The upper box spans 5.5 to 6.5, and 10 - 6.5 is 3.5.
        Assert.Equal(3.5f, hit.distance, 3);

        Assert.True(P.Raycast(origin, -Vector3.UnitY, out hit, 100f, LayerMask.GetMask("Kart")));
        Assert.Equal("kart", hit.collider.name);
        Assert.Same(kart.GetComponent<RigidBody>(), hit.rigidbody);
        // Both boxes are in the way but on another layer, so the ray passes them and meets the
        // sphere's top at 0.5 + 0.5 = 1.
        Assert.Equal(9f, hit.distance, 3);

        Assert.True(P.Raycast(origin, -Vector3.UnitY, out hit, 100f, LayerMask.GetMask("Ground")));
        Assert.Equal("ground", hit.collider.name);
        Assert.Equal(0f, hit.point.Y, 3);

        // from inside the kart's sphere, the kart itself is not hit: the ground below is
        Assert.True(P.Raycast(new Vector3(0f, 0.6f, 0f), -Vector3.UnitY, out hit, 2f, LayerMask.GetMask("Ground", "Kart")));
        Assert.Equal("ground", hit.collider.name);
        Assert.False(P.Raycast(origin, -Vector3.UnitY, 100f, LayerMask.GetMask("Water")));
    }

    [Fact]
    public void A_mesh_collider_takes_a_render_mesh_and_refuses_bad_indices()
    {
        var mesh = new Kartwheel.Platform.Rendering.Mesh("quad")
        {
            vertices = new[] { new Vector3(-1f, 0f, -1f), new Vector3(-1f, 0f, 1f), new Vector3(1f, 0f, -1f), new Vector3(1f, 0f, 1f) },
            triangles = new[] { 0, 1, 2, 2, 1, 3 },
        };
        var collider = new SceneObject("quad").AddComponent<MeshCollider>();
        collider.SetMesh(mesh);
        Assert.Equal(2, collider.triangleCount);
        Assert.True(P.Raycast(new Vector3(0.5f, 1f, 0.5f), -Vector3.UnitY, out var hit));
        Assert.Equal(Vector3.UnitY, hit.normal);
        // from below, the back of the surface is not hit
        Assert.False(P.Raycast(new Vector3(0.5f, -1f, 0.5f), Vector3.UnitY));

        // Two indices do not make a triangle, and in the next call index 4 is past the last of the
        // four vertices, 3.
        Assert.Throws<ArgumentException>(() => collider.SetMesh(mesh.vertices, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => collider.SetMesh(mesh.vertices, new[] { 0, 1, 4 }));
        Assert.Equal(2, collider.triangleCount); // the old mesh stays
    }

    [Fact]
    public void Rays_hit_triggers_unless_told_otherwise()
    {
        Box("pad", new Vector3(0f, 1f, 0f), Vector3.One, trigger: true);
        var origin = new Vector3(0f, 5f, 0f);
        Assert.True(P.Raycast(origin, -Vector3.UnitY, out var hit));
        Assert.Equal("pad", hit.collider.name);
        Assert.False(P.Raycast(origin, -Vector3.UnitY, 100f, P.AllLayers, QueryTriggerInteraction.Ignore));
        // This is the default for queries that are not told how to treat triggers; the last ray
        // asks for Collide and must hit in spite of it.
        P.queriesHitTriggers = false;
        Assert.False(P.Raycast(origin, -Vector3.UnitY));
        Assert.True(P.Raycast(origin, -Vector3.UnitY, 100f, P.AllLayers, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void Queries_see_colliders_moved_with_a_parent_and_bodies_moved_between_steps()
    {
        var holder = new SceneObject("holder");
        var crate = Box("crate", Vector3.Zero, Vector3.One);
        crate.transform.SetParent(holder.transform, false);
        var ball = Body("ball", new Vector3(0f, 0f, 5f), gravity: false);
        Steps(2);
        Assert.True(P.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY));

        // From here to the next Steps no frame runs, so the queries themselves have to take up the
        // new places, for the crate through its parent.
        holder.transform.position = new Vector3(-6f, 0f, 0f);
        ball.transform.position = new Vector3(6f, 0f, 0f);
        Assert.False(P.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY));
        Assert.True(P.Raycast(new Vector3(-6f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(crate, hit.collider);
        Assert.True(P.Raycast(new Vector3(6f, 5f, 0f), -Vector3.UnitY, out hit));
        Assert.Equal("ball", hit.collider.name);
        // The ball must also be gone from where it was, not merely found at its new place.
        Assert.False(P.Raycast(new Vector3(0f, 5f, 5f), -Vector3.UnitY));

        // After a step the same holds; a second move of the same object is seen too.
        Steps(1);
        holder.transform.position = new Vector3(-9f, 0f, 0f);
        Assert.True(P.Raycast(new Vector3(-9f, 5f, 0f), -Vector3.UnitY, out hit));
        Assert.Same(crate, hit.collider);
    }

    [Fact]
    public void Rays_and_overlaps_see_a_mesh_where_it_is_now_and_the_nearer_of_mesh_and_box()
    {
        var ground = Flat("ground", 10f, 10);
        var crate = Box("crate", new Vector3(3f, 0.5f, 0f), Vector3.One);
        Assert.True(P.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Same(crate, hit.collider);
        Assert.True(P.Raycast(new Vector3(-3f, 5f, 0f), -Vector3.UnitY, out hit));
        Assert.Same(ground, hit.collider);

        ground.transform.position = new Vector3(0f, 2f, 0f);
        // The mesh at height 2 now lies above the crate, whose top is at 1, so the nearer hit
        // changes from the box to the mesh.
        Assert.True(P.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, out hit));
        Assert.Same(ground, hit.collider);
        Assert.Equal(2f, hit.point.Y, 3);
        // The sphere reaches from 1.7 to 2.7 and so cuts the plane at 2.
        Assert.Contains(ground, P.OverlapSphere(new Vector3(-3f, 2.2f, 0f), 0.5f));

        ground.enabled = false;
        Assert.False(P.Raycast(new Vector3(-3f, 5f, 0f), -Vector3.UnitY));
        Assert.DoesNotContain(ground, P.OverlapSphere(new Vector3(-3f, 2.2f, 0f), 0.5f));
        ground.enabled = true;
        // After being off and on again the mesh must be found at its moved height, as it was
        // before it was disabled.
        Assert.True(P.Raycast(new Vector3(-3f, 5f, 0f), -Vector3.UnitY, out hit));
        Assert.Same(ground, hit.collider);
    }

    [Fact]
    public void Queries_see_a_moved_transform_before_the_next_step()
    {
        var box = Box("crate", Vector3.Zero, Vector3.One);
        box.transform.position = new Vector3(10f, 0f, 0f);
        Assert.False(P.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY));
        Assert.True(P.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, out var hit));
        Assert.Equal(0.5f, hit.point.Y, 3);
        box.enabled = false;
        Assert.False(P.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY));
    }

    [Fact]
    public void A_moved_trigger_only_body_waits_for_a_query_that_can_see_it()
    {
        // A kart's carrier: a kinematic body with only a trigger box, moved by its transform.
        var carrier = new SceneObject("carrier");
        var rb = carrier.AddComponent<RigidBody>();
        rb.isKinematic = true;
        var pad = carrier.AddComponent<BoxCollider>();
        pad.isTrigger = true;
        var crate = Box("crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        Steps(1);

        carrier.transform.position = new Vector3(5f, 0f, 0f);
        Assert.True(P.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(crate, hit.collider);
        // The ray ignored triggers and so could not see the carrier: its body is still at 0
        // although the transform is at 5.
        Assert.Equal(0f, rb.Body!.Position.X);
        carrier.transform.position = new Vector3(8f, 0f, 0f);
        // The pad is at x = 8 by its transform, but a ray that ignores triggers must miss it
        // whether or not the body has been moved.
        Assert.False(P.Raycast(new Vector3(8f, 5f, 0f), -Vector3.UnitY, 10f, P.AllLayers, QueryTriggerInteraction.Ignore));

        // A query that does see triggers finds it where it is now, and so does the step.
        Assert.True(P.Raycast(new Vector3(8f, 5f, 0f), -Vector3.UnitY, out hit, 10f, P.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Same(pad, hit.collider);
        carrier.transform.position = new Vector3(-8f, 0f, 0f);
        Assert.Empty(P.OverlapSphere(new Vector3(-8f, 0f, 0f), 0.2f, P.AllLayers, QueryTriggerInteraction.Ignore));
        // The body is at 8 because the ray with Collide brought it there; the overlap that ignores
        // triggers has left it alone since the move to -8.
        Assert.Equal(8f, rb.Body!.Position.X);
        Steps(1);
        Assert.Equal(-8f, rb.Body!.Position.X);

        // Made solid after a move, it is seen by the very next ray.
        carrier.transform.position = new Vector3(3f, 0f, 0f);
        pad.isTrigger = false;
        // The ray still ignores triggers, but the pad no longer is one, so the waiting move to 3
        // has to be applied before the ray is answered.
        Assert.True(P.Raycast(new Vector3(3f, 5f, 0f), -Vector3.UnitY, out hit, 10f, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(pad, hit.collider);
    }

    [Fact]
    public void An_overlap_sphere_finds_exactly_the_colliders_it_touches()
    {
        LayerMask.SetLayerName(9, "Kart");
        var karts = new List<SceneObject>();
        for (var i = 0; i < 5; i++)
        {
            var k = Body("kart" + i, new Vector3(i * 4f, 0f, 0f), radius: 1f, gravity: false);
            k.layer = 9;
            karts.Add(k);
        }
        var trigger = Box("zone", new Vector3(0f, 0f, 9f), new Vector3(2f, 2f, 2f), trigger: true);
        Flat().transform.position = new Vector3(0f, -5f, 0f);

        // centre x = 5, radius 3.5: kart1 (x 4) and kart2 (x 8, surface 2 away); kart0's surface is 4 away
        var found = P.OverlapSphere(new Vector3(5f, 0f, 0f), 3.5f, LayerMask.GetMask("Kart"));
        Assert.Equal(new[] { "kart1", "kart2" }, found.Select(c => c.name).OrderBy(n => n));

        var results = new Collider[8];
        // The zone spans z from 8 to 10. A sphere at 5 with radius 1 ends at 6 and misses it,
        // while one at 6 with radius 2.2 reaches 8.2 and touches it.
        Assert.Equal(0, P.OverlapSphereNonAlloc(new Vector3(0f, 0f, 5f), 1f, results));
        Assert.Equal(1, P.OverlapSphereNonAlloc(new Vector3(0f, 0f, 6f), 2.2f, results));
        Assert.Same(trigger, results[0]);
        Assert.Equal(0, P.OverlapSphereNonAlloc(new Vector3(0f, 0f, 6f), 2.2f, results, P.AllLayers, QueryTriggerInteraction.Ignore));

        // on every layer a bigger sphere finds kart1..3 and the ground 5 below, once
        var all = P.OverlapSphere(new Vector3(8f, 0f, 0f), 6f);
        // The surfaces of kart0 and kart4 are each 7 away from x = 8, beyond the radius of 6; the
        // ground is 5 away.
        Assert.Equal(new[] { "ground", "kart1", "kart2", "kart3" }, all.Select(c => c.name).OrderBy(n => n));
        // The sphere touches several of the ground's triangles, but the collider they belong to
        // must be listed once.
        Assert.Single(all, c => c is MeshCollider);

        // the array is filled up to its length
        var two = new Collider[2];
        // Four colliders match, but there are two slots: the result is the number written, not the
        // number that would match.
        Assert.Equal(2, P.OverlapSphereNonAlloc(new Vector3(8f, 0f, 0f), 6f, two));
    }

    [Fact]
    public void Layer_names_and_masks()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(-1, LayerMask.NameToLayer("Kart"));
        LayerMask.SetLayerName(12, "Kart");
        Assert.Equal(12, LayerMask.NameToLayer("Kart"));
        Assert.Equal("Kart", LayerMask.LayerToName(12));
        // Kart gives bit 12 and Default bit 0, together 4097; a name that no layer has adds no
        // bit.
        Assert.Equal((1 << 12) | 1, LayerMask.GetMask("Kart", "Default", "Nothing"));
        // The name already belongs to layer 12, and a name may stand for one layer only.
        Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(13, "Kart"));
        LayerMask mask = LayerMask.GetMask("Kart");
        Assert.True(mask.Contains(12));
        Assert.False(mask.Contains(0));

        // names belong to the engine's statics and are back to the built-in ones after a reset
        Engine.Reset();
        Assert.Equal(-1, LayerMask.NameToLayer("Kart"));
    }
}
