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
    public static Character Driver(string name = "Tester", float speed = 80f, float acceleration = 6f, float steer = 25f, float drift = 35f, string style = "racer")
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
    public static BoxCollider Ground(float size = 600f, string tag = "Road")
    {
        KartLayers.Register();
        var go = new SceneObject("Ground") { layer = KartLayers.Ground, tag = tag };
        go.transform.position = new Vector3(0f, -0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        return box;
    }

    /// <summary>A copy of the driver's offline template, ready to race before its first frame.</summary>
    public static Kart Spawn(Character driver, Vector3 position, float yaw = 0f, bool movable = true)
    {
        KartLayers.Register();
        driver.prefabOffline ??= KartTemplates.Kart(driver, false);
        var go = EngineObject.Instantiate(driver.prefabOffline, position, MathX.Euler(0f, yaw, 0f));
        var kart = go.GetComponent<Kart>()!;
        kart.character = driver;
        kart.controller ??= go.GetComponent<KartController>();
        kart.anim ??= go.GetComponent<KartAnimation>();
        kart.canMove = movable;
        return kart;
    }
}
