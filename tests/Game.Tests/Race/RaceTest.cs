using System.Numerics;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.Physics;

namespace Kartwheel.Game.Tests.Race;

/// <summary>
/// A race without a track: a manager whose count-down is held back, a looped path, and karts of
/// the same make as the game's (record, controller, animation, and a body of their own tagged
/// "Kart"). One frame is one physics step of 0.02 s.
/// </summary>
public abstract class RaceTest : EngineTest
{
    protected const float Dt = 0.02f;

    protected RaceTest() : base(Dt) { }

    protected static Character Driver(int health = 3, float recoveryTime = 1f, float speed = 60f) => new()
    {
        name = "Tester", health = health, recoveryTime = recoveryTime, speed = speed, acceleration = 5f,
        steerAngle = 80f, driftSteerAngle = 100f,
    };

    /// <summary>A flat looped circle of <paramref name="waypoints"/> points, anticlockwise seen from above.</summary>
    protected static SmoothPath Circle(int waypoints = 8, float radius = 50f)
    {
        var path = new SceneObject("Track Path").AddComponent<SmoothPath>();
        var points = new Waypoint[waypoints];
        for (var i = 0; i < waypoints; i++) points[i] = new Waypoint(OnCircle(i, waypoints, radius));
        path.SetWaypoints(points);
        path.Looped = true;
        return path;
    }

    protected static Vector3 OnCircle(float waypoint, int waypoints, float radius = 50f)
    {
        var a = MathF.Tau * waypoint / waypoints;
        return new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
    }

    /// <summary>A race manager on the path whose count-down is stopped; tests start the race themselves.</summary>
    protected static GameManager Manager(SmoothPath? path, int laps = 3)
    {
        GameSettings.selectedMap = new Map { name = "Test", laps = laps };
        var go = new SceneObject("Game Manager");
        go.SetActive(false);
        var gm = go.AddComponent<GameManager>();
        gm.trackPath = path;
        go.SetActive(true);
        gm.StopAllSequences();
        return gm;
    }

    /// <summary>
    /// A kart made like the game's: a root tagged "Kart" carried by a kinematic body with a trigger
    /// box (what track volumes see), and a sphere of its own that the physics moves.
    /// </summary>
    protected static Kart NewKart(string name, Vector3 position, Character? driver = null, bool gravity = false)
    {
        var root = new SceneObject(name) { tag = Trigger.KartTag };
        root.SetActive(false);
        root.transform.position = position;
        var carrier = root.AddComponent<RigidBody>();
        carrier.isKinematic = true;
        carrier.useGravity = false;
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(1.5f, 1.1f, 2.5f);
        var kart = root.AddComponent<Kart>();
        kart.character = driver ?? Driver();
        var controller = root.AddComponent<KartController>();
        controller.turboColors.AddRange(new[] { Platform.Mathematics.Color.red, Platform.Mathematics.Color.green, Platform.Mathematics.Color.blue });
        root.AddComponent<KartAnimation>();
        var body = new SceneObject(name + " Body");
        body.transform.SetParent(root.transform, false);
        var rb = body.AddComponent<RigidBody>();
        rb.useGravity = gravity;
        body.AddComponent<SphereCollider>().radius = 1f;
        controller.rb = rb;
        root.SetActive(true);
        return kart;
    }

    /// <summary>The box the kart touches volumes with.</summary>
    protected static Collider ColliderOf(Kart kart) => kart.GetComponent<BoxCollider>()!;

    /// <summary>An interactable with its trigger volume, added while the object is inactive.</summary>
    protected static T Gate<T>(string name, Vector3 position, Vector3 size, Transform? parent = null) where T : Interactable, new()
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        go.AddComponent<Trigger>();
        var gate = go.AddComponent<T>();
        go.SetActive(true);
        return gate;
    }

    protected void Steps(int count) => host.RunFrames(count);
}
