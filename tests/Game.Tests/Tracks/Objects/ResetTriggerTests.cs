/*
 * Checks what a reset volume does to a kart: it stops the kart, moves it 1.5 above `lastTarget`,
 * turns it towards `target`, takes 3 health and counts a crash. The health comes back once the
 * recovery time is over. Most tests take a kart from `Fallen`, then either call `Interact`
 * directly or let physics steps carry the kart into a volume. Fifty steps make up the driver's
 * recovery time of 1 second, so the step counts decide whether a check sees the kart before or
 * after it recovers.
 */
using System.Numerics;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tests.Race;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Game.Tests.Tracks.Objects;

public sealed class ResetTriggerTests : RaceTest
{
    /// <summary>
    /// Both points are 2 high, so the way from one to the other, (20, 0, 20), is level, and a kart
    /// facing along it points midway between +X and +Z.
    /// </summary>
    static readonly Vector3 Passed = new(10f, 2f, 0f);
    static readonly Vector3 Next = new(30f, 2f, 20f);

    /// <summary>
    /// `health` is what the kart has left when it falls, out of the driver's 3; recovery must give
    /// back this number and not the full 3. It is written after the race has started, together with
    /// the two targets, so these are the values the volume finds.
    /// </summary>
    Kart Fallen(int health, bool gravity = false, Vector3? at = null)
    {
        Manager(null);
        var kart = NewKart("kart", at ?? new Vector3(0f, -20f, 0f), Driver(health: 3, recoveryTime: 1f), gravity);
        host.Frame();
        GameManager.I!.StartRace();
        kart.CurHealth = health;
        kart.lastTarget = Passed;
        kart.target = Next;
        return kart;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(1)]
    public void A_kart_is_put_back_above_the_point_it_passed_facing_the_next_crashes_and_recovers_its_health(int health)
    {
        var kart = Fallen(health);
        // Called as its volume would, from a volume the kart is not actually in.
        var volume = Gate<ResetTrigger>("Reset Volume", new Vector3(0f, -20f, 200f), new Vector3(40f, 10f, 40f));
        // Moving beforehand, so that the zero velocity checked below can only come from the reset.
        kart.controller!.rb!.velocity = new Vector3(3f, -5f, 0f);
        volume.Interact(ColliderOf(kart));
        Assert.Equal(Vector3.Zero, kart.controller.rb.velocity);
        Assert.True(Vector3.Distance(Vector3.Normalize(Next - Passed), kart.transform.forward) < 1e-4f);
        Assert.True(kart.hadFallen);
        // The loss is not stopped at zero: 3 health becomes 0, and 1 becomes -2.
        Assert.Equal((health - 3, 1, false), (kart.CurHealth, kart.crashes, kart.CanMove));
        Steps(1);
        // Gravity is off and the velocity was cleared, so one step later the body can be compared
        // exactly with (10, 3.5, 0).
        Assert.Equal(Passed + new Vector3(0f, 1.5f, 0f), kart.controller.rb.position);
        Steps(50);
        Assert.Equal((health, false, true), (kart.CurHealth, kart.hadFallen, kart.CanMove));
    }

    [Fact]
    public void A_kart_put_back_where_the_path_climbs_stands_level_on_the_road_with_every_part_in_step()
    {
        Manager(null);
        var kart = Karts.KartFixture.Spawn(Karts.KartFixture.Driver(), new Vector3(0f, -20f, 0f));
        // The path climbs 10 in 28 from the point passed to the next; the road there leans 12 degrees.
        kart.lastTarget = Passed;
        // Looking straight at this target would lift the nose by about 19 degrees; the checks
        // below want the kart level, with just the heading taken from the path.
        kart.target = Passed + new Vector3(20f, 10f, 20f);
        var road = new SceneObject("road") { layer = KartLayers.Ground };
        road.transform.SetPositionAndRotation(Passed - new Vector3(0f, 0.5f, 0f), MathX.Euler(-12f, 0f, 0f));
        road.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
        Steps(1);
        var c = kart.controller!;
        // Spin and a tilted body, which the reset has to clear.
        c.rb!.angularVelocity = new Vector3(0f, 0f, 4f);
        c.rb.rotation = MathX.Euler(30f, 0f, 40f);
        Gate<ResetTrigger>("Reset Volume", new Vector3(0f, -20f, 200f), new Vector3(40f, 10f, 40f)).Interact(ColliderOf(kart));

        Assert.True(MathX.Angle(kart.transform.up, Vector3.UnitY) < 0.01f, $"the kart leans {MathX.Angle(kart.transform.up, Vector3.UnitY):0.0} degrees");
        Assert.True(MathX.Angle(kart.transform.forward, new Vector3(1f, 0f, 1f)) < 0.01f);
        // The kart itself stays upright while `kartNormal` takes on the lean of the road below it.
        Assert.True(MathX.Angle(c.kartNormal!.up, road.transform.up) < 0.5f);
        Assert.Equal(Vector3.Zero, c.rb.angularVelocity);
        Steps(1);
        // The body ends unrotated although the kart faces 45 degrees round: the heading is in the
        // kart's transform, which sits at the body's position plus `offset`.
        Assert.True(Quaternion.Dot(c.rb.rotation, Quaternion.Identity) > 0.9999f);
        Assert.Equal(Passed + new Vector3(0f, 1.5f, 0f) + c.offset, kart.transform.position);
    }

    [Fact]
    public void A_kart_falling_into_the_volume_is_reset_once_and_things_without_a_kart_are_left_alone()
    {
        var kart = Fallen(3, gravity: true, at: new Vector3(0f, -5f, 0f));
        Gate<ResetTrigger>("Reset Volume", new Vector3(0f, -20f, 0f), new Vector3(40f, 10f, 40f));
        // The rock carries the kart's tag, so the tag alone does not keep it out; what it lacks is
        // a kart.
        var rock = new SceneObject("rock") { tag = Trigger.KartTag };
        rock.transform.position = new Vector3(5f, -5f, 5f);
        rock.AddComponent<RigidBody>();
        rock.AddComponent<SphereCollider>();
        // Ground under the point the kart is put back above.
        var ground = new SceneObject("ground");
        ground.transform.position = new Vector3(10f, 0f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(10f, 2f, 10f);
        Steps(150);
        Assert.Equal(1, kart.crashes);
        // The ground's top is at 1 and the kart is put back at 3.5, so it drops and comes to rest
        // near 2.
        Assert.InRange(kart.controller!.rb!.position.Y, 1.9f, 2.1f);
        // Below the volume's top at -15, so the rock went in and was not put back.
        Assert.True(rock.transform.position.Y < -15f);
    }

    [Fact]
    public void A_stay_volume_puts_the_kart_back_every_step_it_spends_inside_but_it_crashes_once()
    {
        var kart = Fallen(3, at: new Vector3(0f, -20f, 0f));
        // Putting back adds 1.5, which gives (0, -20, 0), the middle of the volume: the kart stays
        // inside and the stays keep coming.
        kart.lastTarget = new Vector3(0f, -21.5f, 0f);
        kart.target = new Vector3(0f, -21.5f, 10f);
        Gate<ResetTrigger>("Reset Volume", new Vector3(0f, -20f, 0f), new Vector3(40f, 10f, 40f)).triggerType = TriggerType.OnVolumeStay;
        // The step it enters in brings the enter; each later one a stay, and each puts it back.
        Steps(3);
        var body = kart.controller!.rb!;
        body.position = new Vector3(5f, -18f, 5f);
        Steps(3);
        Assert.Equal(new Vector3(0f, -20f, 0f), body.position);
        // The second number is 3 when the health is 0, so 3 was taken once. Six steps are too few
        // for it to recover.
        Assert.Equal((1, 3), (kart.crashes, kart.CurHealth + 3));
    }

    [Fact]
    public void A_kart_falling_through_two_volumes_crashes_once_and_gets_back_the_health_it_had()
    {
        // A side volume, and the point it puts the kart back at lies in a second volume: the kart
        // enters that one before it has recovered from the first fall.
        var kart = Fallen(2, gravity: true, at: new Vector3(0f, -14f, 0f));
        // The kart is put back at -46.5, just under the second volume's top at -45.
        kart.lastTarget = new Vector3(0f, -48f, 0f);
        kart.target = new Vector3(0f, -48f, 10f);
        Gate<ResetTrigger>("Side Volume", new Vector3(0f, -20f, 0f), new Vector3(40f, 10f, 40f));
        Gate<ResetTrigger>("Fall Volume", new Vector3(0f, -50f, 0f), new Vector3(40f, 10f, 40f));
        Steps(40);
        Assert.True(kart.hadFallen && kart.controller!.rb!.position.Y < -40f, "the kart never reached the second volume");
        Assert.Equal(1, kart.crashes);
        Steps(60);
        // Health is 2 again: the first fall left it at -1, and that must not become the value to
        // give back.
        Assert.Equal((1, 2, false), (kart.crashes, kart.CurHealth, kart.hadFallen));
    }

    [Fact]
    public void A_kart_reported_by_two_overlapping_boxes_of_one_volume_falls_once_and_keeps_its_health()
    {
        var kart = Fallen(2, at: new Vector3(0f, -20f, 0f));
        var volume = new SceneObject("Reset Volume");
        // Switched off while it is put together, so both pieces are in place when the
        // `ResetTrigger` becomes active.
        volume.SetActive(false);
        for (var i = 0; i < 2; i++)
        {
            var piece = new SceneObject("Volume");
            piece.transform.SetParent(volume.transform, false);
            // The boxes span -5 to 5 and -1 to 9 on x, so the kart at 0 is inside both.
            piece.transform.position = new Vector3(i * 4f, -20f, 0f);
            piece.AddComponent<BoxCollider>().size = new Vector3(10f, 10f, 10f);
            piece.AddComponent<Trigger>();
        }
        volume.AddComponent<ResetTrigger>();
        volume.SetActive(true);
        Steps(60);
        Assert.Equal((1, 2), (kart.crashes, kart.CurHealth));
    }
}
