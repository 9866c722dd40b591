/*
 * Checks what becomes of a physics body while its object is switched off and after it is switched
 * on again. Each test builds a small scene with the helpers of PhysicsTest, runs a few steps so
 * that the bodies are in the world, then turns an object off, changes its place or size and turns
 * it on. Rays, the RigidBody's own values and the world's body count show the outcome. Two tests
 * also count the bytes allocated on this thread, since a round of off and on must make nothing
 * once warmed up.
 */
using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Physics;
using PhysicsApi = Kartwheel.Platform.Physics.Physics;

namespace Kartwheel.Platform.Tests.Physics;

/// <summary>
/// A collider or body that is disabled keeps its shapes and its body for the next enable (pooled
/// items, item boxes): it must come back where it now is, as big as it now is, and still, and a
/// kept body must leave the world with its component.
/// </summary>
public sealed class KeptBodyTests : PhysicsTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_box_enabled_again_is_where_and_as_big_as_it_is_now(bool onBody)
    {
        var box = Box("box", new Vector3(0f, 0f, 0f), new Vector3(2f, 2f, 2f));
        // Without a RigidBody the box is a plain collider, with one it belongs to a kinematic
        // body; both must pass the same checks.
        if (onBody)
        {
            var rb = box.gameObject.AddComponent<RigidBody>();
            rb.isKinematic = true;
        }
        Steps(2);
        Assert.True(PhysicsApi.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f));

        box.gameObject.SetActive(false);
        Steps(1);
        box.transform.position = new Vector3(20f, 0f, 0f);
        box.gameObject.SetActive(true);
        Steps(1);
        Assert.False(PhysicsApi.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f));
        Assert.True(PhysicsApi.Raycast(new Vector3(20f, 10f, 0f), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(1f, hit.point.Y, 3);

        // Resized while off: the kept shape no longer fits and is built again.
        box.gameObject.SetActive(false);
        box.size = new Vector3(2f, 6f, 2f);
        box.gameObject.SetActive(true);
        Steps(1);
        Assert.True(PhysicsApi.Raycast(new Vector3(20f, 10f, 0f), -Vector3.UnitY, out hit, 20f));
        // The box is centred on y = 0, so a height of 6 puts its top at 3, where the old height of
        // 2 gave 1.
        Assert.Equal(3f, hit.point.Y, 3);
    }

    [Fact]
    public void A_falling_body_enabled_again_starts_still_from_its_new_place_and_lands()
    {
        Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var ball = Body("ball", new Vector3(0f, 8f, 0f));
        var rb = ball.GetComponent<RigidBody>()!;
        Steps(30);
        Assert.True(rb.velocity.Y < -3f);

        ball.SetActive(false);
        ball.transform.position = new Vector3(5f, 3f, 0f);
        ball.SetActive(true);
        // Read before any step has run: the speed gained in the fall must be gone as soon as the
        // object is enabled, not after the next step.
        Assert.Equal(Vector3.Zero, rb.velocity);
        Steps(1);
        Assert.InRange(rb.position.Y, 2.9f, 3f);
        Assert.Equal(5f, rb.position.X, 3);
        Steps(150);
        // The ground's top is at -0.5 + 0.5 = 0, so a ball of radius 0.5 comes to rest with its
        // centre near 0.5.
        Assert.InRange(rb.position.Y, 0.4f, 0.6f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, 0.4f)]
    public void A_volume_put_back_on_its_moved_body_keeps_its_shapes_and_comes_back_where_it_now_is(float along, float yaw)
    {
        // Far from the origin, so the volume's pose relative to the body, worked out from world
        // positions, comes out a hair different each time.
        var item = Body("item", new Vector3(1234.567f, 3f, -987.654f), gravity: false);
        item.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0f, 0f);
        var child = new SceneObject("volume");
        child.transform.SetParent(item.transform, false);
        child.transform.localPosition = new Vector3(0f, 0f, along);
        child.transform.localRotation = Quaternion.CreateFromYawPitchRoll(yaw, 0f, 0f);
        var volume = child.AddComponent<BoxCollider>();
        volume.size = new Vector3(3f, 3f, 3f);
        volume.isTrigger = true;
        Steps(2);
        var shapes = volume.shapes;

        for (var round = 0; round < 4; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            child.SetActive(false);
            item.transform.position += new Vector3(0.371f, 0f, 0.113f);
            item.transform.rotation *= Quaternion.CreateFromYawPitchRoll(0.29f, 0f, 0f);
            child.SetActive(true);
            var made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (round > 0) Assert.Equal(0, made);
            Steps(1);
            // Compared by reference: a tiny difference in the relative pose must not lead to a
            // newly built shape.
            Assert.Same(shapes[0], volume.shapes[0]);
            var centre = child.transform.position;
            Assert.True(PhysicsApi.Raycast(centre + Vector3.UnitY * 5f, -Vector3.UnitY, out var hit, 10f, ~0, QueryTriggerInteraction.Collide));
            Assert.Same(volume, hit.collider);
            // The volume is turned about the vertical axis alone, so its top stays level, half its
            // height of 3 above the centre: 3 + 1.5 = 4.5.
            Assert.Equal(centre.Y + 1.5f, hit.point.Y, 2);
        }
    }

    [Fact]
    public void Enabling_a_pooled_object_again_builds_nothing_and_destroying_it_leaves_nothing_in_the_world()
    {
        Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var zone = Box("box zone", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var item = Body("item", new Vector3(4f, 2f, 0f), gravity: false);
        Steps(2);
        var bodies = PhysicsSystem.WorldBodyCount;

        // One round to warm up, then the measured rounds.
        for (var round = 0; round < 4; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            zone.gameObject.SetActive(false);
            item.SetActive(false);
            zone.gameObject.SetActive(true);
            item.transform.position = new Vector3(4f, 2f + round, 0f);
            item.SetActive(true);
            var made = GC.GetAllocatedBytesForCurrentThread() - before;
            if (round > 0) Assert.Equal(0, made);
            Assert.Equal(bodies, PhysicsSystem.WorldBodyCount);
        }

        item.SetActive(false);
        zone.gameObject.SetActive(false);
        EngineObject.Destroy(item);
        EngineObject.Destroy(zone.gameObject);
        Steps(1);
        // Both were destroyed while off, and each accounted for one body; the ground's is still
        // there, so the count falls by exactly two.
        Assert.Equal(bodies - 2, PhysicsSystem.WorldBodyCount);
    }
}
