using System.Numerics;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Platform.Tests.Physics;

public sealed class TriggerTests : PhysicsTest
{
    /// <summary>A gate 2 wide on x around x = 0, and a kart that drives through it along +x at 10 units/s.</summary>
    (TriggerLog gate, TriggerLog kart, RigidBody body) DriveThroughGate(float startX = -3f)
    {
        var gate = Box("gate", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 3f, 6f), trigger: true);
        var kart = Body("kart", new Vector3(startX, 0.5f, 0f), gravity: false);
        var body = kart.GetComponent<RigidBody>()!;
        // With gravity off and nothing to slow it, the kart moves 0.2 a step. It touches the gate
        // while its centre is within 1.5 of x = 0: half the gate's width plus the kart's radius of
        // 0.5.
        body.velocity = new Vector3(10f, 0f, 0f);
        return (gate.gameObject.AddComponent<TriggerLog>(), kart.AddComponent<TriggerLog>(), body);
    }

    [Fact]
    public void A_body_driving_through_a_box_trigger_enters_stays_and_exits_on_both_sides()
    {
        var (gate, kart, _) = DriveThroughGate();
        // Step 7 leaves the kart at -1.6 and step 8 at -1.4; step 22 leaves it at 1.4 and step 23
        // at 1.6. So the enter is in step 8, the stays run from 9 to 22, which makes 14, and the
        // exit is in step 23.
        Steps(60);
        // from x = -3 at 0.2 per step: touches the gate (x >= -1.5) in step 8, is clear of it (x > 1.5) in step 23
        Assert.Equal("e" + new string('s', 14) + "x", gate.Kinds);
        Assert.Equal(gate.Kinds, kart.Kinds);
        Assert.Equal("enter kart @8", gate.entries[0]);
        Assert.Equal("enter gate @8", kart.entries[0]);
        Assert.Equal("exit kart @23", gate.entries[^1]);
        // The flag starts true and one callback outside the fixed step turns it false for good, so
        // it covers all the entries checked above.
        Assert.True(gate.InsideFixedStep && kart.InsideFixedStep);
    }

    [Fact]
    public void A_trigger_does_not_push()
    {
        var (_, _, body) = DriveThroughGate();
        body.useGravity = false;
        // Forty steps take the kart from x = -3 to 5, right through the gate. The velocity is
        // compared exactly, as the slightest contact would alter it.
        Steps(40);
        Assert.Equal(new Vector3(10f, 0f, 0f), body.velocity);
        Assert.Equal(0.5f, body.position.Y, 4);
        Assert.Equal(0f, body.position.Z, 4);
    }

    [Fact]
    public void A_body_parked_inside_gets_a_stay_every_step_even_asleep()
    {
        Flat();
        var zone = Box("zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f), trigger: true).gameObject.AddComponent<TriggerLog>();
        var kart = Body("kart", new Vector3(0f, 0.5f, 0f));
        Steps(200);
        // Without this check the test could pass with a body that stayed awake, and would say
        // nothing about sleeping ones.
        Assert.True(kart.GetComponent<RigidBody>()!.IsSleeping());
        Assert.Equal("e" + new string('s', 199), zone.Kinds);
    }

    [Fact]
    public void A_trigger_deactivated_with_a_body_inside_sends_the_exit_to_the_body_only()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var zoneLog = zone.gameObject.AddComponent<TriggerLog>();
        var kart = Body("kart", Vector3.Zero, gravity: false).AddComponent<TriggerLog>();
        Steps(3);
        zone.gameObject.SetActive(false);
        Steps(3);
        // The zone's object is inactive when the exit falls due in step 4, so its own log ends
        // after three steps. The kart is still active and hears the exit once, not again in steps
        // 5 and 6.
        Assert.Equal("ess", zoneLog.Kinds);
        Assert.Equal("essx", kart.Kinds);
        Assert.Equal("exit zone @4", kart.entries[^1]);

        // back on: a new enter
        zone.gameObject.SetActive(true);
        Steps(2);
        Assert.Equal("essxes", kart.Kinds);
    }

    [Fact]
    public void A_disabled_or_destroyed_collider_produces_its_exit()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var zoneLog = zone.gameObject.AddComponent<TriggerLog>();
        var kartObject = Body("kart", Vector3.Zero, gravity: false);
        var kart = kartObject.AddComponent<TriggerLog>();
        Steps(2);
        // only the collider is switched off: the object's other components still hear the exit
        zone.enabled = false;
        Steps(1);
        Assert.Equal("esx", zoneLog.Kinds);
        Assert.Equal("esx", kart.Kinds);

        // a destroy takes effect at the end of the next frame; its exit comes in the step after
        zone.enabled = true;
        Steps(2);
        EngineObject.Destroy(kartObject);
        // The object is still there in step 6, which gives one more stay, and is gone by step 7,
        // which gives the exit. Together with the re-entry in step 4 this makes "es", "s", "x"
        // after the first "esx".
        Steps(2);
        Assert.Equal("esxessx", zoneLog.Kinds);
        Assert.Equal("exit kart @7", zoneLog.entries[^1]);
    }

    [Fact]
    public void A_trigger_on_a_moving_body_reports_static_colliders_it_touches()
    {
        Flat();
        var bomb = Body("bomb", new Vector3(0f, 3f, 0f), radius: 0.5f);
        bomb.GetComponent<SphereCollider>()!.isTrigger = true;
        var log = bomb.AddComponent<TriggerLog>();
        // The log goes on the static side as well, to show that both partners get the same
        // sequence.
        var ground = SceneObject.Find("ground")!.AddComponent<TriggerLog>();
        Steps(60);
        // a trigger has no contacts: it falls through the ground, entering and leaving it
        Assert.True(bomb.transform.position.Y < -1f);
        Assert.StartsWith("es", log.Kinds);
        Assert.EndsWith("x", log.Kinds);
        Assert.Equal(log.Kinds, ground.Kinds);
        // The cut drops the frame stamp, as the step of the first touch isn't worked out here.
        Assert.Equal("enter ground", log.entries[0][..12]);
    }

    [Fact]
    public void A_mesh_trigger_reports_a_body_that_falls_through_it()
    {
        // The roles are swapped from the bomb test: here the static mesh is the trigger and the
        // falling ball is solid.
        var sheet = Flat("sheet", 10f, 10);
        sheet.isTrigger = true;
        var sheetLog = sheet.gameObject.AddComponent<TriggerLog>();
        var ball = Body("ball", new Vector3(0f, 2f, 0f));
        var log = ball.AddComponent<TriggerLog>();
        Steps(60);
        Assert.True(ball.transform.position.Y < -1f, "a trigger mesh held the ball up");
        Assert.StartsWith("es", log.Kinds);
        Assert.EndsWith("x", log.Kinds);
        Assert.Equal(log.Kinds, sheetLog.Kinds);
        Assert.Equal("enter sheet", log.entries[0][..11]);
    }

    [Fact]
    public void A_kinematic_body_moved_through_a_trigger_is_reported()
    {
        var gate = Box("gate", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true).gameObject.AddComponent<TriggerLog>();
        var go = new SceneObject("rocket");
        go.transform.position = new Vector3(-3f, 0f, 0f);
        go.AddComponent<RigidBody>().isKinematic = true;
        go.AddComponent<SphereCollider>().radius = 0.25f;
        var rb = go.GetComponent<RigidBody>()!;
        // The target is taken up by the next step, so each move needs its own step; several moves
        // before one step would skip places. Contact lasts while x is within 1 + 0.25 = 1.25 of
        // the gate's centre, which holds from x = -1 to 1, steps 4 to 8: one enter and four stays.
        for (var i = 1; i <= 12; i++)
        {
            rb.MovePosition(new Vector3(-3f + 0.5f * i, 0f, 0f));
            Steps(1);
        }
        // at x = -1 (step 4) it touches, at x = 1.5 (step 9) it is out
        Assert.Equal("essssx", gate.Kinds);
        Assert.Equal("enter rocket @4", gate.entries[0]);
    }

    [Fact]
    public void Static_triggers_do_not_report_each_other_or_static_colliders()
    {
        // The boxes share the span from -0.5 to 1 on x, so the empty logs come from neither having
        // a body, not from a lack of overlap.
        var a = Box("a", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true).gameObject.AddComponent<TriggerLog>();
        var b = Box("b", new Vector3(0.5f, 0f, 0f), new Vector3(2f, 2f, 2f)).gameObject.AddComponent<TriggerLog>();
        Steps(5);
        Assert.Empty(a.entries);
        Assert.Empty(b.entries);
    }

    [Fact]
    public void Layers_the_matrix_keeps_apart_do_not_trigger()
    {
        var (gate, kart, body) = DriveThroughGate();
        // The layers and the matrix are set before the first step, so no enter can slip in. Forty
        // steps still carry the kart all the way through the gate.
        gate.gameObject.layer = 10;
        body.gameObject.layer = 11;
        Kartwheel.Platform.Physics.Physics.IgnoreLayerCollision(10, 11);
        Steps(40);
        Assert.Empty(gate.entries);
        Assert.Empty(kart.entries);
    }

    [Fact]
    public void A_teleported_body_enters_and_leaves_in_the_step_after_the_move()
    {
        var zone = Box("zone", new Vector3(50f, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true).gameObject.AddComponent<TriggerLog>();
        var kart = Body("kart", Vector3.Zero, gravity: false);
        Steps(2);
        kart.transform.position = new Vector3(50f, 0f, 0f);
        Steps(1);
        // The way back goes through the body instead of the transform, so both ways to teleport
        // are covered. The kart is inside for a single step, hence no stay between enter and exit.
        kart.GetComponent<RigidBody>()!.position = Vector3.Zero;
        Steps(1);
        Assert.Equal(new[] { "enter kart @3", "exit kart @4" }, zone.entries);
    }

    sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_a_trigger_hook_is_reported_and_the_others_still_run()
    {
        // With rethrowing off, the exception must end up in LastException and the log instead of
        // breaking out of Steps and ending the test.
        Engine.RethrowExceptions = false;
        // Starting at -1.7, the kart is at -1.3 after two steps, so the enter falls within the
        // three steps run below.
        var (gate, kart, _) = DriveThroughGate(-1.7f);
        gate.gameObject.AddComponent<Thrower>();
        using var capture = Kartwheel.Platform.Diagnostics.Log.Capture();
        Steps(3);
        Assert.StartsWith("e", gate.Kinds);
        Assert.StartsWith("e", kart.Kinds);
        Assert.IsType<InvalidOperationException>(Engine.LastException);
        Assert.True(capture.Contains("Thrower.OnTriggerEnter on gate"));
    }
}
