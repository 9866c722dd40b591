using System.Numerics;
using Kartwheel.Game.Content.Karts;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Game.Tests.Karts;

/// <summary>Small worlds for kart tests: a flat ground box on the ground layer and karts built from the real template.</summary>
internal static class KartFixture
{
    public const float Frame = 1f / 60f;

    public static Character Driver(string name = "Tester", float speed = 80f, float acceleration = 6f, float steer = 60f, float drift = 45f, string style = "racer")
    {
        var c = new Character
        {
            name = name,
            speed = speed,
            acceleration = acceleration,
            steerAngle = steer,
            driftSteerAngle = drift,
            health = 3,
            recoveryTime = 1f,
            style = style,
        };
        c.SetColors(new[] { new Color(0.9f, 0.2f, 0.2f, 1f), new Color(1f, 0.8f, 0.1f, 1f), new Color(0.1f, 0.1f, 0.1f, 1f) });
        return c;
    }

    /// <summary>A flat ground box whose top is at y = 0, on the ground layer.</summary>
    public static BoxCollider Ground(float size = 2000f, string tag = "Road")
    {
        KartLayers.Register();
        var go = new SceneObject("Ground") { layer = KartLayers.Ground, tag = tag };
        go.transform.position = new Vector3(0f, -0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        return box;
    }

    /// <summary>A copy of the driver's offline template, movable at once; by default its computer driver is removed and a pedal drives it.</summary>
    public static Kart Spawn(Character driver, Vector3 position, float yaw = 0f, bool withPedal = true)
    {
        KartLayers.Register();
        driver.prefabOffline ??= KartTemplates.Kart(driver, false);
        var go = EngineObject.Instantiate(driver.prefabOffline, position, MathX.Euler(0f, yaw, 0f));
        var kart = go.GetComponent<Kart>()!;
        if (withPedal)
        {
            EngineObject.DestroyImmediate(go.GetComponent<KartInputAI>());
            go.AddComponent<Pedal>();
        }
        kart.canMove = true;
        return kart;
    }

    public static Pedal Pedal(this Kart kart) => kart.GetComponent<Pedal>()!;

    /// <summary>Yaw of the kart's root in degrees.</summary>
    public static float Yaw(this Kart kart) => kart.transform.eulerAngles.Y;
}

/// <summary>A driver that sends the same input every frame.</summary>
internal sealed class Pedal : Component
{
    public float throttle;
    public float steering;
    public int drift;
    public bool pressed = true;

    public void Set(float throttle, float steering = 0f, int drift = 0)
    {
        this.throttle = throttle;
        this.steering = steering;
        this.drift = drift;
    }

    protected override void Update()
    {
        if (pressed) GetComponent<KartController>()?.Move(throttle, steering, drift);
    }
}
