/*
 * Tests the bomb, rocket, shield and boost after release: where they start, whom they hit, and
 * when they end. Release takes a pooled copy, sets its user and launches it; after that a test
 * either advances physics with Steps or calls Interact with a chosen collider, so contacts happen
 * in a known order. Live tells whether an item is still in play, and a kart's CurHealth, which
 * starts at 3, tells whether it was hit. Rockets need a path from Manager(Circle(...)) when they
 * have no target; the other items run without a track.
 */
using System.Numerics;
using Kartwheel.Game.Content.Items;
using Kartwheel.Game.Items;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Game.Tests.Items;

public sealed class ItemTests : ItemTestBase
{
    // A kart's root follows its body.
    static void Move(Kartwheel.Game.Karts.Kart kart, Vector3 position)
    {
        kart.controller!.rb!.position = position;
        kart.transform.position = position;
    }

    /// <summary>
    /// Gives the item's own box collider, used as the thing that touches a shield.
    /// </summary>
    static Collider Volume(Item item) => item.GetComponentInChildren<BoxCollider>()!;

    [Theory]
    [InlineData(1, -1f)]
    [InlineData(2, 1f)]
    [InlineData(5, 1f)]
    public void The_leader_throws_a_bomb_backwards_from_behind_every_other_kart_forwards_from_in_front(int rank, float way)
    {
        Manager(null);
        var kart = Racer("thrower", Vector3.Zero, rank);
        // Release puts the copy at the front spawn point, so for rank 1 it is Launch that must
        // move the bomb to the back one. Ranks 2 and 5 both expect forward, which shows that only
        // first place changes the direction.
        var bomb = Release(Template<Bomb>(ItemContent.BombName), kart);
        var spawn = rank == 1 ? kart.backItemSpawnPoint! : kart.frontItemSpawnPoint!;
        Assert.Equal(spawn.position, bomb.transform.position);
        Assert.Equal(new Vector3(0f, 0f, way), bomb.TargetDir);
        Steps(30);
        var rb = bomb.GetComponent<RigidBody>()!;
        var flat = new Vector2(rb.velocity.X, rb.velocity.Z);
        Assert.True(rb.velocity.Z * way > 10f, $"velocity {rb.velocity}");
        // Driven on, but cut back to the thrower's top speed and 30 at every step (the step's own push comes on top).
        Assert.InRange(flat.Length(), 45f, 50f * (1f + Dt) + 0.01f);
    }

    [Fact]
    public void A_bomb_spares_its_user_for_a_second_then_hits_it_like_any_kart()
    {
        Manager(null);
        var user = Racer("user", Vector3.Zero);
        var bomb = Release(Template<Bomb>(ItemContent.BombName), user);
        bomb.Interact(ColliderOf(user));
        Assert.True(bomb.Live);
        Assert.Equal(3, user.CurHealth);

        // 51 steps carry the bomb past its one-second grace; the same contact that was ignored
        // before now costs one health and counts one hit.
        Steps(51);
        bomb.Interact(ColliderOf(user));
        Assert.False(bomb.Live);
        Assert.Equal((2, 1), (user.CurHealth, user.hitsTaken));
    }

    [Fact]
    public void A_bomb_passes_a_kart_that_cannot_move_and_blows_away_the_next_one()
    {
        Manager(null);
        var user = Racer("user", new Vector3(20f, 0f, 0f));
        var still = Racer("still", new Vector3(0f, 0f, 5f));
        still.canMove = false;
        var other = Racer("other", new Vector3(0f, 0f, 10f));
        Steps(1);
        var bomb = Release(Template<Bomb>(ItemContent.BombName), user);
        // Contacts are staged by hand: the bomb is placed one unit behind each kart and Interact
        // is called, so its flight plays no part in the result.
        bomb.transform.position = new Vector3(0f, 0f, 4f);

        bomb.Interact(ColliderOf(still));
        Assert.True(bomb.Live);
        Assert.Equal(3, still.CurHealth);

        // With the bomb at z = 9 and the kart at z = 10 the blast pushes toward +Z, which is the
        // direction the velocity check expects.
        bomb.transform.position = new Vector3(0f, 0f, 9f);
        bomb.Interact(ColliderOf(other));
        Assert.False(bomb.Live);
        Assert.Equal(2, other.CurHealth);
        Assert.False(other.canMove);
        // Thrown away from the blast, and up.
        Steps(1);
        var v = other.controller!.rb!.velocity;
        Assert.True(v.Z > 1f && v.Y > 1f, $"velocity {v}");
    }

    [Fact]
    public void A_rocket_homes_on_the_nearest_movable_kart_and_switches_when_another_comes_nearer()
    {
        Manager(Circle(16, 60f));
        var user = Racer("user", new Vector3(60f, 0f, 0f));
        // A slow rocket (20 a second), so it is still on its way when the targets change.
        user.controller!.maxSpeed = 0f;
        var far = Racer("far", new Vector3(60f, 0f, 15f));
        var near = Racer("near", new Vector3(60f, 0f, 13f));
        var rocket = Release(Template<Rocket>(ItemContent.RocketName), user);
        // Kart roots are searched on the default layer here.
        rocket.layerMask = Physics.AllLayers;
        rocket.transform.position = new Vector3(60f, 1f, 3f);
        // The rocket and karts were placed through their transforms, so physics must be synced
        // before the search can find them where they now stand.
        Physics.SyncTransforms();
        // This first search is called directly. The later ones rely on the rocket searching again
        // by itself within six steps. From z = 3, near is 10 units ahead and far 12, so near wins.
        rocket.UpdateTarget();
        Assert.Same(near.transform, rocket.Target);

        near.canMove = false;
        Steps(6);
        Assert.Same(far.transform, rocket.Target);

        // Near can be a target again at z = 13, but far now stands at 11, so the rocket must stay
        // with far: the distance decides, not the order of creation.
        near.canMove = true;
        Move(far, new Vector3(60f, 0f, 11f));
        Steps(6);
        Assert.Same(far.transform, rocket.Target);

        // Both karts leave the search range together, so the target must become null rather than
        // keep the last kart found.
        Move(far, new Vector3(60f, 0f, 40f));
        Move(near, new Vector3(60f, 0f, 40f));
        Steps(6);
        Assert.Null(rocket.Target);
    }

    [Fact]
    public void A_rocket_without_a_target_follows_the_track_path_and_flies_at_one_once_found()
    {
        var path = Circle(16, 60f);
        Manager(path);
        var user = Racer("user", new Vector3(60f, 0f, 0f));
        var rocket = Release(Template<Rocket>(ItemContent.RocketName), user);
        rocket.layerMask = Physics.AllLayers;
        Steps(50);
        var p = rocket.transform.position;
        var flat = new Vector2(p.X, p.Z).Length();
        // The path circles the origin at radius 60, so the distance from the origin shows how far
        // the rocket strays; 3 units either way are allowed.
        Assert.InRange(flat, 57f, 63f);
        Assert.True(p.Z > 20f, $"at {p}: it went along the path from the kart");

        // The target stands 10 units toward the circle's centre, so a hit proves that the rocket
        // left the path for it.
        var target = Racer("target", p + new Vector3(-10f, 0f, 5f));
        Steps(6);
        Assert.Same(target.transform, rocket.Target);
        // Off the path and straight at it.
        Steps(30);
        Assert.False(rocket.Live);
        Assert.Equal(2, target.CurHealth);
    }

    [Fact]
    public void A_shield_stops_one_item_of_another_kart_and_ends_with_it()
    {
        Manager(null);
        var wearer = Racer("wearer", Vector3.Zero);
        var thrower = Racer("thrower", new Vector3(0f, 0f, -20f));
        var shield = Release(Template<Shield>(ItemContent.ShieldName), wearer);
        Assert.Same(wearer.transform, shield.transform.parent);
        var bomb = Release(Template<Bomb>(ItemContent.BombName), thrower);

        // The shield is the one told of the contact here. Both items end and the wearer keeps full
        // health.
        shield.Interact(Volume(bomb));
        Assert.False(shield.Live);
        Assert.False(bomb.Live);
        Assert.Equal(3, wearer.CurHealth);

        // With the shield gone the next bomb hits.
        var second = Release(Template<Bomb>(ItemContent.BombName), thrower);
        // The grace period covers only the bomb's own user, so a fresh bomb from another kart hits
        // at once.
        second.Interact(ColliderOf(wearer));
        Assert.Equal(2, wearer.CurHealth);
    }

    [Fact]
    public void A_bomb_that_reaches_a_shielded_kart_meets_its_shield_and_its_own_user_s_shield_lets_its_items_out()
    {
        Manager(null);
        var wearer = Racer("wearer", Vector3.Zero);
        var shield = Release(Template<Shield>(ItemContent.ShieldName), wearer);
        var own = Release(Template<Bomb>(ItemContent.BombName), wearer);
        shield.Interact(Volume(own));
        Assert.True(shield.Live && own.Live);

        var thrower = Racer("thrower", new Vector3(0f, 0f, -20f));
        var bomb = Release(Template<Bomb>(ItemContent.BombName), thrower);
        // Here the bomb touches the kart's collider and not the shield, as can happen when the
        // kart is reached first. The shield must still take the hit, so health stays 3 and no hit
        // is counted.
        bomb.Interact(ColliderOf(wearer));
        Assert.False(bomb.Live);
        Assert.False(shield.Live);
        Assert.Equal((3, 0), (wearer.CurHealth, wearer.hitsTaken));
    }

    [Fact]
    public void A_second_shield_replaces_the_first_and_the_ring_stands_round_the_kart()
    {
        Manager(null);
        var wearer = Racer("wearer", new Vector3(5f, 0f, 5f));
        var template = Template<Shield>(ItemContent.ShieldName);
        var first = Release(template, wearer);
        Steps(5);
        var second = Release(template, wearer);
        // No step runs between the second release and this check, so launching the new shield must
        // itself end the old one.
        Assert.False(first.Live);
        Assert.True(second.Live);
        Assert.Single(wearer.GetComponentsInChildren<Shield>());

        Assert.Equal(8, second.Pieces.Count);
        for (var k = 0; k < second.Pieces.Count; k++)
        {
            // Eight pieces stand 45 degrees apart at radius 3, starting at +Z. Piece 2 is at 90
            // degrees, offset (3, 0, 0), so with the wearer at (5, 0, 5) it stands at (8, 0, 5). A
            // wearer away from the origin shows that the ring is placed relative to the kart.
            var a = k * 360f / 8f * MathX.Deg2Rad;
            var expected = wearer.transform.position + new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 3f;
            Assert.True(Vector3.Distance(expected, second.Pieces[k].transform.position) < 1e-3f, $"piece {k} at {second.Pieces[k].transform.position}");
        }
    }

    [Theory]
    [InlineData(ItemContent.BombName)]
    [InlineData(ItemContent.RocketName)]
    [InlineData(ItemContent.ShieldName)]
    public void An_item_destroys_itself_after_its_lifetime_and_its_copy_serves_again(string name)
    {
        Manager(Circle(16, 60f));
        var user = Racer("user", new Vector3(60f, 0f, 0f));
        var template = Template<Item>(name);
        template.lifeTime = 1f;
        var item = Release(template, user);
        // 45 steps stay short of the one-second lifetime and 55 go past it.
        Steps(45);
        Assert.True(item.Live);
        Steps(10);
        Assert.False(item.Live);
        Assert.False(item.gameObject.activeSelf);
        // A shield rides as a child of its kart, so an ended copy must be taken off it before it
        // can serve another user.
        Assert.NotSame(user.transform, item.transform.parent);
        // Used over and over, one after the other, the pool's first copies serve: nothing new is made.
        var copies = EngineObject.FindObjectsByType<Item>(true).Count;
        for (var i = 0; i < 10; i++)
        {
            var again = Release(template, user);
            Assert.True(again.Live);
            Steps(55);
            Assert.False(again.Live);
        }
        Assert.Equal(copies, EngineObject.FindObjectsByType<Item>(true).Count);
    }

    [Fact]
    public void An_item_with_no_lifetime_stays()
    {
        Manager(null);
        var user = Racer("user", Vector3.Zero);
        var template = Template<Shield>(ItemContent.ShieldName);
        template.lifeTime = 0f;
        var shield = Release(template, user);
        // A lifetime of zero means no limit rather than an immediate end.
        host.RunSeconds(70f);
        Assert.True(shield.Live);
    }

    [Fact]
    public void A_boost_item_boosts_its_user_for_its_lifetime_and_then_goes()
    {
        Manager(null);
        var user = Racer("user", Vector3.Zero);
        var template = Template<Boost>(ItemContent.BoostName);
        template.lifeTime = 2f;
        var boost = Release(template, user);
        Assert.Equal(300f, boost.Speed);
        Assert.True(user.anim!.boosting);
        Steps(1);
        // After one step the speed is still close to the boost's 300, as it eases down from there.
        Assert.InRange(user.controller!.currentSpeed, 280f, 300f);
        // Together with the step above, 1.9 seconds stay under the two-second lifetime; another
        // 0.2 passes it.
        host.RunSeconds(1.9f);
        Assert.True(boost.Live);
        host.RunSeconds(0.2f);
        Assert.False(boost.Live);
    }
}
