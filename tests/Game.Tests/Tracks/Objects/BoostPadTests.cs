/*
 * Checks when a BoostPad boosts a kart, how strongly and for how long. The first two tests call
 * Interact directly with the kart's collider, which leaves position and timing as the only
 * variables; the last one lets moving bodies reach the pads through physics. Interact sets the
 * boosting flag at once, while the speed is read after a further step.
 */
using System.Numerics;
using Kartwheel.Game.Tests.Race;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Game.Tests.Tracks.Objects;

public sealed class BoostPadTests : RaceTest
{
    // The pad points along +X (turned a quarter round), so its own forward axis is what counts.
    BoostPad Pad()
    {
        var pad = Gate<BoostPad>("Boost Pad", new Vector3(0f, 0f, 30f), new Vector3(6f, 2f, 8f));
        pad.transform.rotation = MathX.Euler(0f, 90f, 0f);
        return pad;
    }

    /// <summary>
    /// Only the position along the pad's forward axis decides: zero or less is boosted, more is
    /// not, even at height 6. The across value is negated on Z because the quarter turn points the
    /// pad's own right towards -Z.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f, 0f, true)]
    [InlineData(3f, 0f, 0f, false)]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0f, 0f, 2.5f, true)]
    [InlineData(-0.5f, 6f, 0f, true)]
    [InlineData(-3f, -4f, 1f, true)]
    [InlineData(0.5f, 6f, 0f, false)]
    public void A_kart_is_boosted_when_it_touches_the_pad_from_the_near_side_of_its_centre_line_whatever_its_height(
        float along, float height, float across, bool boosted)
    {
        Manager(null);
        var pad = Pad();
        var kart = NewKart("kart", pad.transform.position + new Vector3(along, height, -across));
        host.Frame();
        pad.Interact(ColliderOf(kart));
        Assert.Equal(boosted, kart.anim!.boosting);
        Steps(1);
        if (boosted) Assert.InRange(kart.controller!.currentSpeed, 190f, 200f);
        else Assert.Equal(0f, kart.controller!.currentSpeed);
    }

    [Fact]
    public void The_default_boost_starts_at_200_and_lasts_one_and_a_half_seconds()
    {
        Manager(null);
        var pad = Pad();
        Assert.Equal((200f, 1.5f), (pad.Speed, pad.BoostDuration));
        var kart = NewKart("kart", pad.transform.position - new Vector3(2f, 0f, 0f));
        host.Frame();
        pad.Interact(ColliderOf(kart));
        var speed = kart.controller!;
        Steps(1);
        Assert.InRange(speed.currentSpeed, 190f, 200f);
        // Eased back to the driver's own drive over the boost, then the boost is over.
        var drive = kart.character!.DriveSpeed;
        // Counted at 0.02 s a step, this makes 73 steps or 1.46 s, just short of the 1.5 s boost.
        // The four steps further down bring it to 1.54 s, just past the end.
        Steps(72);
        Assert.InRange(speed.currentSpeed, drive, drive + 15f);
        Assert.True(kart.anim!.boosting);
        Steps(4);
        Assert.True(speed.currentSpeed < drive);
    }

    [Fact]
    public void Driving_over_the_pad_boosts_the_way_it_points_and_not_against_it_and_other_things_do_nothing()
    {
        Manager(null);
        var pad = Pad();
        var with = NewKart("with", pad.transform.position - new Vector3(6f, 0f, 0f));
        var against = NewKart("against", pad.transform.position + new Vector3(6f, 0f, 20f));
        var ball = new SceneObject("ball");
        ball.transform.position = pad.transform.position - new Vector3(6f, 0f, -20f);
        ball.AddComponent<RigidBody>().useGravity = false;
        ball.AddComponent<SphereCollider>();
        host.Frame();
        // The second kart drives over a copy of the pad further along, from its far end.
        var copy = EngineObject.Instantiate(pad.gameObject, pad.transform.position + new Vector3(0f, 0f, 20f), pad.transform.rotation);
        // The kart and the ball head the way the pads point, and the second kart heads against it.
        // At 10 units a second, 30 steps of 0.02 s carry an unhindered body 6 units, from its
        // start to the pad's centre.
        with.controller!.rb!.velocity = new Vector3(10f, 0f, 0f);
        against.controller!.rb!.velocity = new Vector3(-10f, 0f, 0f);
        ball.GetComponent<RigidBody>()!.velocity = new Vector3(10f, 0f, 0f);
        Steps(30);
        Assert.True(with.anim!.boosting);
        Assert.False(against.anim!.boosting);
        Assert.True(copy.IsAlive);
    }
}
