/*
 * Probes the handling of karts at three speed settings for tuning; it has no asserts, and its
 * figures go to the test output. Each pass works on one kart in a fixed order of phases, straight
 * driving, full steering, drift and release, and each phase begins with the speed and heading the
 * one before it left. Inputs are changed by setting fields on the Driver component, which passes
 * them to the controller in its Update.
 */
using System.Numerics;
using Kartwheel.Game.Karts;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Xunit.Abstractions;

namespace Kartwheel.Game.Tests.Karts;

public sealed class TuningProbe : EngineTest
{
    readonly ITestOutputHelper output;
    public TuningProbe(ITestOutputHelper output) => this.output = output;

    sealed class Driver : Component
    {
        public KartController? c;
        public float throttle = 1f, steer;
        public int drift;
        protected override void Update() => c?.Move(throttle, steer, drift);
    }

    [Fact]
    public void Probe()
    {
        KartFixture.Ground();
        foreach (var speed in new[] { 50f, 75f, 100f })
        {
            var d = KartFixture.Driver(speed: speed, steer: 22f, drift: 32f);
            var kart = KartFixture.Spawn(d, new Vector3(0, 0.05f, 0));
            kart.GetComponent<KartInputAI>()!.enabled = false;
            var drv = kart.gameObject.AddComponent<Driver>();
            drv.c = kart.controller;
            float t = 0; float t20 = -1;
            // t20 is the time of the first frame above 20 units a second, and stays -1 if that
            // speed is never reached.
            for (var i = 0; i < 600; i++) { host.Frame(); t += host.FrameTime; var v = kart.controller!.rb!.velocity.Length(); if (t20 < 0 && v > 20) t20 = t; }
            var top = kart.controller!.rb!.velocity.Length();
            output.WriteLine($"speed {speed}: top {top:0.0} t20 {t20:0.00} y {kart.transform.position.Y:0.00} grounded {kart.controller.Grounded}");
            drv.steer = 1f;
            var y0 = kart.transform.eulerAngles.Y;
            var p0 = kart.transform.position;
            host.RunSeconds(2f);
            var v2 = kart.controller.rb!.velocity.Length();
            // The radius is speed over turn rate in radians: 90 degrees in 2 s at speed 20 is
            // 0.785 a second, so R is about 25.5. DeltaAngle gives the shorter way round, so a
            // turn of more than 180 degrees would read wrong.
            output.WriteLine($"  steer full 2s: yaw {MathX.DeltaAngle(y0, kart.transform.eulerAngles.Y):0.0} v {v2:0.0} R {v2 / (MathX.DeltaAngle(y0, kart.transform.eulerAngles.Y) / 2f * MathF.PI / 180f):0.0}");
            drv.drift = 1;
            host.RunSeconds(2.5f);
            var v3 = kart.controller.rb!.velocity.Length();
            output.WriteLine($"  drift 2.5s: drifting {kart.controller.Drifting} mode {kart.controller.DriftMode} v {v3:0.0}");
            drv.drift = 0; drv.steer = 0;
            float peak = 0;
            for (var i = 0; i < 180; i++) { host.Frame(); peak = MathF.Max(peak, kart.controller.rb!.velocity.Length()); }
            output.WriteLine($"  boost peak {peak:0.0} after {kart.controller.rb!.velocity.Length():0.0}");
            EngineObject.Destroy(kart.gameObject);
            host.Frame();
        }
    }
}
