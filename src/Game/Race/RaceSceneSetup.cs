using System.Numerics;
using Kartwheel.Game.Audio;
using Kartwheel.Game.Content;
using Kartwheel.Game.Content.Sounds;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Tracks.Building;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Platform.Audio;
using Kartwheel.Platform.Cameras;
using Kartwheel.Platform.Content;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Effects;
using Kartwheel.Platform.Mathematics;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.Rendering;
using Kartwheel.Platform.UI;
using Kartwheel.Platform.UI.Layout;
using Kartwheel.Platform.UI.Text;

namespace Kartwheel.Game.Race;

/// <summary>
/// Turns a track scene under construction into a race scene: the main camera with its director,
/// shake listener and camera effects, the two chase views and the intro flight, the count-down
/// label and beeps, and the race manager with the field of drivers. The manager is made last, so
/// that the grid and the path are already awake when it spawns the karts.
/// </summary>
public static class RaceSceneSetup
{
    /// <summary>Normal field of view of the race cameras; the kart effects widen and narrow from it.</summary>
    public const float FieldOfView = 50f;
    /// <summary>Before the intro ends the flight is live: it ranks below the kart cameras' live values and above their resting ones.</summary>
    public const int IntroPriority = 10, BackRestPriority = 9, FrontRestPriority = 8;
    /// <summary>Speed of the intro flight along its path and the bounds of its length.</summary>
    public const float IntroSpeed = 70f, IntroMinSeconds = 5f, IntroMaxSeconds = 8f;

    static bool installed;

    // A fresh engine (tests) starts without race scenes.
    static RaceSceneSetup() => Engine.RegisterReset(Uninstall);

    /// <summary>Makes every track scene a race scene from now on (once, however often it is called).</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        TrackSceneBuilder.Completing += Attach;
    }

    /// <summary>Track scenes are plain tracks again (a flyby, a menu backdrop).</summary>
    public static void Uninstall()
    {
        if (!installed) return;
        installed = false;
        TrackSceneBuilder.Completing -= Attach;
    }

    /// <summary>The race parts for a freshly built track.</summary>
    public static void Attach(BuiltTrack track)
    {
        var path = track.trackPath.GetComponent<SmoothPath>();
        if (path == null) throw new InvalidOperationException($"the track {track.track.Name} has no track path");
        Build(path, track.introPath.GetComponent<SmoothPath>(), track.introCamera);
    }

    /// <summary>
    /// Adds the race parts to the scene being built. <paramref name="mainCamera"/> is the camera the
    /// scene is seen through (made when none is given); the scene's start grid is found by the
    /// manager when the scene starts.
    /// </summary>
    public static GameManager Build(SmoothPath trackPath, SmoothPath? introPath, Camera? mainCamera = null)
    {
        ArgumentNullException.ThrowIfNull(trackPath);
        // From the first frame, so the intro flight has its music too.
        SoundContent.AddSceneMusic(SoundNames.RaceMusic);
        var camera = mainCamera ?? MakeCamera();
        var cameraObject = camera.gameObject;
        cameraObject.tag = "MainCamera";
        if (cameraObject.GetComponent<CameraDirector>() == null) cameraObject.AddComponent<CameraDirector>();
        if (cameraObject.GetComponent<ImpulseListener>() == null) cameraObject.AddComponent<ImpulseListener>();
        if (cameraObject.GetComponent<AudioListener>() == null) cameraObject.AddComponent<AudioListener>();
        camera.fieldOfView = FieldOfView;
        AddBoostScreen(camera.transform);
        if (cameraObject.GetComponent<CameraController>() == null) cameraObject.AddComponent<CameraController>();

        var back = ChaseCamera("Back Camera", BackRestPriority);
        back.followOffset = new Vector3(0f, 2.6f, -6.5f);
        back.positionDamping = new Vector3(0.15f, 0.3f, 0.25f);
        back.lookAtOffset = new Vector3(0f, 1f, 0f);
        back.aimDamping = 0.05f;
        back.gameObject.AddComponent<ImpulseSource>();

        // Low over the nose, looking down the road.
        var front = ChaseCamera("Front Camera", FrontRestPriority);
        front.followOffset = new Vector3(0f, 1.2f, 0.8f);
        front.positionDamping = new Vector3(0.03f, 0.05f, 0.03f);
        front.lookAtOffset = new Vector3(0f, 1f, 14f);
        front.aimDamping = 0.03f;

        var follower = introPath != null && introPath.WaypointCount >= 2 ? IntroFlight(introPath) : null;
        var label = CountDownLabel();
        // The HUD carries the player's controls: joystick, drift button, item and view buttons.
        var hud = UI.Hud.RaceHudBuilder.Build();
        UI.Hud.EndScreenBuilder.Build(hud);
        // The curtain and loading screen of the scene's buttons (pause, end screen).
        UI.Loading.LoadingScreen.Build();

        // Online the owners' word decides who finished when.
        if (Core.GameSettings.gameMode == Core.GameSettings.GameMode.Online) new SceneObject("Network Race Results").AddComponent<Online.NetworkRaceResults>();

        var manager = new SceneObject("Race Manager").AddComponent<GameManager>();
        manager.trackPath = trackPath;
        manager.backCamera = back;
        manager.frontCamera = front;
        manager.introCamFollower = follower;
        manager.countDownText = label;
        manager.beebNormal = ResourceStore.Load<Sound>(SoundNames.SoundFolder + SoundNames.BeepNormal);
        manager.beebFinish = ResourceStore.Load<Sound>(SoundNames.SoundFolder + SoundNames.BeepStart);
        manager.characters.AddRange(GameContent.Drivers);
        manager.playerCharacterIndex = 0;
        // The player starts from the back of the field.
        manager.playerSpawnIndex = Math.Max(0, manager.characters.Count - 1);
        return manager;
    }

    static Camera MakeCamera()
    {
        var go = new SceneObject("Main Camera") { tag = "MainCamera" };
        var camera = go.AddComponent<Camera>();
        camera.farClipPlane = 1500f;
        return camera;
    }

    static VirtualCamera ChaseCamera(string name, int priority)
    {
        var cam = new SceneObject(name).AddComponent<VirtualCamera>();
        cam.Priority = priority;
        cam.lens = new LensSettings(FieldOfView, 0.3f, 1500f);
        return cam;
    }

    /// <summary>The intro flight: a virtual camera moved along the path from its start, in normalised units.</summary>
    static PathFollower IntroFlight(SmoothPath path)
    {
        var go = new SceneObject("Intro Virtual Camera");
        go.transform.SetPositionAndRotation(
            path.EvaluatePositionAtUnit(0f, PositionUnits.Normalized),
            path.EvaluateOrientationAtUnit(0f, PositionUnits.Normalized));
        var cam = go.AddComponent<VirtualCamera>();
        cam.Priority = IntroPriority;
        cam.lens = new LensSettings(FieldOfView + 10f, 0.3f, 1500f);
        var follower = go.AddComponent<PathFollower>();
        follower.m_Path = path;
        follower.m_PositionUnits = PositionUnits.Normalized;
        follower.m_Position = 0f;
        follower.setPositionAtStart = false;
        var seconds = Math.Clamp(path.PathLength / IntroSpeed, IntroMinSeconds, IntroMaxSeconds);
        follower.m_Speed = 1f / seconds;
        return follower;
    }

    /// <summary>Speed streaks flying past the camera while the player boosts.</summary>
    static void AddBoostScreen(Transform camera)
    {
        if (camera.GetComponentInChildren<ParticleSystem>(true) != null) return;
        var go = new SceneObject("Boost Screen Particles");
        go.transform.SetParent(camera, false);
        // Emitted ahead and sent back toward the lens.
        go.transform.SetLocalPositionAndRotation(new Vector3(0f, 0f, 9f), MathX.Euler(0f, 180f, 0f));
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        ps.main.looping = true;
        ps.main.simulationSpace = SimulationSpace.Local;
        ps.main.startLifetime = new FloatRange(0.2f, 0.3f);
        ps.main.startSpeed = new FloatRange(28f, 40f);
        ps.main.startSize = new FloatRange(0.04f, 0.09f);
        ps.main.startColor = new Color(1f, 1f, 1f, 0.7f);
        ps.main.maxParticles = 200;
        ps.emission.rateOverTime = 120f;
        ps.shape.shapeType = ParticleShape.Box;
        ps.shape.boxSize = new Vector3(12f, 7f, 1f);
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new ColorGradient(Color.white, new Color(1f, 1f, 1f, 0f));
    }

    static TextLabel CountDownLabel()
    {
        var canvasObject = new SceneObject("Count Down Canvas", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = 20;
        var go = new SceneObject("Count Down", typeof(RectTransform));
        var rect = (RectTransform)go.transform;
        rect.SetParent(canvasObject.transform, false);
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.anchoredPosition = new Vector2(0f, 80f);
        rect.sizeDelta = new Vector2(700f, 360f);
        var label = go.AddComponent<TextLabel>();
        label.fontSize = 260f;
        label.alignment = TextAnchor.MiddleCenter;
        label.wordWrap = false;
        label.raycastTarget = false;
        label.color = new Color(1f, 0.86f, 0.2f, 1f);
        label.text = "";
        return label;
    }
}
