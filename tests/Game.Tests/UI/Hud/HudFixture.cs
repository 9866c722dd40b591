using System.Numerics;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Race;
using Kartwheel.Game.Tests.Race;
using Kartwheel.Game.UI.Hud;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Physics;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.UI.Layout;

namespace Kartwheel.Game.Tests.UI.Hud;

/// <summary>
/// A small race scene with the full HUD: a straight path of four waypoints, a grid, a finish
/// line, and a manager whose count-down is stopped so tests start the race themselves.
/// </summary>
internal sealed class HudFixture
{
    public RaceHud hud = null!;
    public GameManager manager = null!;
    public EndTrigger finish = null!;

    public GameUI UI => hud.gameUI!;
    public Kart Player => GameManager.player!;

    public static HudFixture Load(int laps = 3, params Character[] drivers)
    {
        if (drivers.Length == 0) drivers = new[] { RaceFixture.Driver("Ace", health: 5), RaceFixture.Driver("Bo") };
        GameSettings.selectedMap = new Map { name = "Fixture", laps = laps, sceneBuildIndex = RaceFixture.SceneIndex };
        GameSettings.selectedCharacter = drivers[0];
        var f = new HudFixture();
        RaceFixture.Load(() =>
        {
            var path = RaceFixture.StraightPath(4, 30f);
            RaceFixture.Grid(drivers.Length);
            f.finish = new SceneObject("Finish Line").AddComponent<EndTrigger>();
            f.manager = RaceFixture.Manager(path, drivers);
            f.hud = RaceHudBuilder.Build();
        });
        // The race starts when a test says so.
        f.manager.StopAllSequences();
        return f;
    }

    /// <summary>The player's kart crosses the finish line having driven a whole lap.</summary>
    public void CountLap()
    {
        var kart = Player;
        var collider = kart.GetComponent<Collider>() ?? kart.gameObject.AddComponent<SphereCollider>();
        kart.passedCheckpoints = manager.trackPath!.WaypointCount;
        finish.Interact(collider);
    }

    public static Sprite Picture(string name) => new(new Texture2D(4, 4, name));

    /// <summary>The centre of a widget in screen pixels, where a pointer would press it.</summary>
    public static Vector2 ScreenCentre(Component widget) => ((RectTransform)widget.transform).GetScreenRect().center;
}
