using System.Numerics;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tracks.Placement;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.Scenes;

namespace Kartwheel.Game.Tests.Race;

/// <summary>Small race scenes: drivers with bare kart templates, a grid, a straight or round path.</summary>
internal static class RaceFixture
{
    public const int SceneIndex = 2;

    /// <summary>A driver whose template carries only the kart record and a computer driver.</summary>
    public static Character Driver(string name, int health = 3, float recoveryTime = 2f)
    {
        var c = new Character
        {
            name = name, speed = 60f, acceleration = 5f, steerAngle = 80f, driftSteerAngle = 60f,
            health = health, recoveryTime = recoveryTime,
        };
        c.SetColors(new[] { Color.red });
        var template = SceneObject.CreateTemplate(name + " Kart");
        template.AddComponent<Kart>().character = c;
        template.AddComponent<KartInputAI>();
        c.prefabOffline = template;
        return c;
    }

    /// <summary>A copy of the driver's kart in the running scene.</summary>
    public static Kart SpawnKart(Character driver, Vector3 position, Quaternion rotation)
        => EngineObject.Instantiate(driver.prefabOffline!, position, rotation).GetComponent<Kart>()!;

    /// <summary>Builds a scene as the loader would and starts it: nothing runs until the whole scene is made.</summary>
    public static void Load(Action build)
    {
        SceneManager.Register(SceneIndex, "Test Race", _ => build());
        SceneManager.LoadScene(SceneIndex);
    }

    public static TrackStartPositions Grid(int slots)
    {
        var holder = new SceneObject("Start Positions");
        holder.transform.position = new Vector3(0f, 0f, -20f);
        for (var i = 0; i < slots; i++) new SceneObject("Slot").transform.SetParent(holder.transform, false);
        return holder.AddComponent<TrackStartPositions>();
    }

    /// <summary>An open path of points spaced along +Z from the origin.</summary>
    public static SmoothPath StraightPath(int points, float spacing, string name = "Track Path")
    {
        var go = new SceneObject(name);
        var path = go.AddComponent<SmoothPath>();
        var w = new Waypoint[points];
        for (var i = 0; i < points; i++) w[i] = new Waypoint(new Vector3(0f, 0f, i * spacing));
        path.SetWaypoints(w);
        return path;
    }

    /// <summary>A looped path of n points on a circle, counter-clockwise seen from above.</summary>
    public static SmoothPath RoundPath(int points, float radius, string name = "Track Path")
    {
        var go = new SceneObject(name);
        var path = go.AddComponent<SmoothPath>();
        path.SetWaypoints(CirclePoints(points, radius));
        path.Looped = true;
        return path;
    }

    public static Waypoint[] CirclePoints(int points, float radius)
    {
        var w = new Waypoint[points];
        for (var i = 0; i < points; i++)
        {
            var a = MathF.Tau * i / points;
            w[i] = new Waypoint(new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius));
        }
        return w;
    }

    /// <summary>A race manager with no intro and no drivers unless given, on the path.</summary>
    public static GameManager Manager(SmoothPath? path, params Character[] drivers)
    {
        var gm = new SceneObject("Race Manager").AddComponent<GameManager>();
        gm.trackPath = path;
        gm.characters.AddRange(drivers);
        return gm;
    }
}
