using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Kartwheel.Game.Audio;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Layout;
using Kartwheel.Game.Track;
using Kartwheel.Platform.Cameras;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.Networking;
using Kartwheel.Platform.UI;

namespace Kartwheel.Game.Race;

/// <summary>
/// Opens every race: puts the karts on the grid, flies the intro camera, counts down with beeps
/// and announces the start. Holds the race-wide statics the other race components read.
/// </summary>
public class GameManager : Component
{
    /// <summary>How far along its path (in the follower's units) the intro flight cuts to the kart.</summary>
    public const float IntroEndPosition = 0.95f;
    /// <summary>Priorities of the kart cameras: the higher one is live.</summary>
    public const int LivePriority = 12, StandbyPriority = 11;
    /// <summary>The local player's property naming the resource path of the kart it races.</summary>
    public const string PrefabPathKey = "PrefabPath";

    public VirtualCamera? backCamera;
    public VirtualCamera? frontCamera;
    public PathFollower? introCamFollower;
    public SmoothPath? trackPath;
    public TextLabel? countDownText;
    public int countDownTime = 3;
    public float startDelay = 1f;
    public Sound? beebNormal;
    public Sound? beebFinish;
    public int playerSpawnIndex;
    public int playerCharacterIndex;
    public List<Character> characters = new();

    public event Action? OnCountDown;
    public event Action? OnRaceStarted;

    static GameManager? held;
    static List<Kart>? karts;

    public static Kart? player;
    public static bool raceStarted;

    static GameManager() => Engine.RegisterReset(() =>
    {
        held = null;
        karts = null;
        player = null;
        raceStarted = false;
    });

    /// <summary>The manager of the current scene; looked for again once the held one is gone.</summary>
    public static GameManager? I
    {
        get
        {
            if (held == null) held = FindFirstObjectByType<GameManager>();
            return held;
        }
    }

    /// <summary>
    /// All karts of the race. Read: the held list while it has karts, else every kart on an active
    /// object of the scene, collected now and kept. Writing an empty list (or none) makes the next
    /// read collect again.
    /// </summary>
    [AllowNull]
    public static List<Kart> Karts
    {
        get
        {
            if (karts is { Count: > 0 }) return karts;
            karts = FindObjectsByType<Kart>();
            return karts;
        }
        set => karts = value;
    }

    /// <summary>The track's centre line, taken from the scene when none was set.</summary>
    public SmoothPath? FindTrackPath()
    {
        if (trackPath == null) trackPath = FindFirstObjectByType<SmoothPath>();
        return trackPath;
    }

    protected override void Awake()
    {
        if (held == null) held = this;
        FindTrackPath();
        raceStarted = false;
        if (introCamFollower != null)
        {
            introCamFollower.enabled = false;
            Invoke(nameof(EnableIntroCart), startDelay);
        }
        else StartSequence(CountDown());

        if (GameSettings.gameMode == GameSettings.GameMode.Offline) SpawnKarts();
        else SpawnNetworkKart();
    }

    /// <summary>
    /// Online each device creates only its own kart, on the slot of its actor number; the others
    /// arrive through the networking service, and the copy owned here makes itself the player's
    /// kart (<see cref="NetworkKart"/>).
    /// </summary>
    void SpawnNetworkKart()
    {
        var grid = FindFirstObjectByType<TrackStartPositions>();
        if (grid == null || !NetworkService.InRoom) return;
        var local = NetworkService.LocalPlayer;
        if (!local.CustomProperties.TryGetValue(PrefabPathKey, out var value) || value is not string path || path.Length == 0) return;
        var slot = local.ActorNumber - 1;
        if (slot < 0 || slot >= grid.transform.childCount) return;
        var t = grid.transform.GetChild(slot);
        NetworkService.Instantiate(path, t.position, t.rotation, 0, null);
    }

    protected override void Update()
    {
        var follower = introCamFollower;
        if (follower == null || !follower.enabled || follower.m_Position < IntroEndPosition) return;
        if (backCamera != null) backCamera.Priority = LivePriority;
        if (frontCamera != null) frontCamera.Priority = StandbyPriority;
        follower.enabled = false;
        StartSequence(CountDown());
    }

    protected override void OnDestroy()
    {
        karts = null;
        if (ReferenceEquals(held, this)) held = null;
    }

    /// <summary>Puts the player's kart on its slot and a computer kart on each free slot, in sibling order.</summary>
    public void SpawnKarts()
    {
        var grid = FindFirstObjectByType<TrackStartPositions>();
        if (grid == null || characters.Count == 0) return;
        var slots = grid.transform;
        if (slots.childCount == 0) return;

        playerCharacterIndex = Math.Clamp(playerCharacterIndex, 0, characters.Count - 1);
        var driver = GameSettings.selectedCharacter ?? characters[playerCharacterIndex];
        playerSpawnIndex = Math.Clamp(playerSpawnIndex, 0, slots.childCount - 1);

        var kart = Spawn(driver, slots.GetChild(playerSpawnIndex));
        if (kart != null)
        {
            var ai = kart.gameObject.GetComponentInChildren<KartInputAI>(true);
            // At once, so the computer driver never gets a frame on the player's kart.
            if (ai != null) DestroyImmediate(ai);
            if (kart.GetComponent<KartInputPlayer>() == null) kart.gameObject.AddComponent<KartInputPlayer>();
            var controller = kart.GetComponent<KartController>();
            if (controller != null)
            {
                controller.backCam = backCamera;
                controller.frontCam = frontCamera;
            }
            player = kart;
            // The paint the player chose in the driver picker.
            var paint = UI.CharacterSelection.selectedColorIndex;
            var anim = kart.GetComponent<KartAnimation>();
            if (anim != null && paint > 0 && paint < driver.Colors.Count)
            {
                anim.colorIndex = paint;
                anim.SetColor(paint);
            }
            Aim(backCamera, kart.transform);
            Aim(frontCamera, kart.transform);
        }

        var opponents = new List<Character>(characters);
        opponents.Remove(driver);
        var free = new List<Transform>(slots.childCount);
        for (var i = 0; i < slots.childCount; i++)
            if (i != playerSpawnIndex) free.Add(slots.GetChild(i));

        // One computer kart per further entry; a grid too small for the field leaves the rest out.
        var count = Math.Min(Math.Min(characters.Count - 1, opponents.Count), free.Count);
        for (var k = 0; k < count; k++)
        {
            var other = Spawn(opponents[k], free[k]);
            if (other != null) other.character = opponents[k];
        }
    }

    static Kart? Spawn(Character driver, Transform slot)
    {
        if (driver.prefabOffline == null) return null;
        var copy = Instantiate(driver.prefabOffline, slot.position, slot.rotation);
        return copy.GetComponentInChildren<Kart>(true);
    }

    static void Aim(VirtualCamera? cam, Transform target)
    {
        if (cam == null) return;
        cam.Follow = target;
        cam.LookAt = target;
    }

    /// <summary>Announces the start; <see cref="raceStarted"/> turns true only after every handler ran.</summary>
    public void StartRace()
    {
        OnRaceStarted?.Invoke();
        raceStarted = true;
    }

    /// <summary>Lets the intro camera fly.</summary>
    public void EnableIntroCart()
    {
        if (introCamFollower != null) introCamFollower.enabled = true;
    }

    /// <summary>One second, the count-down event, then one beep and digit a second down to the start.</summary>
    public IEnumerator CountDown()
    {
        var second = Wait.Seconds(1f);
        yield return second;
        OnCountDown?.Invoke();
        var step = countDownTime;
        Show(step);
        if (beebNormal != null) beebNormal.Play();
        while (step > 0)
        {
            yield return second;
            step--;
            if (beebNormal != null) beebNormal.Play();
            Show(step);
        }
        if (beebFinish != null) beebFinish.Play();
        if (countDownText != null) countDownText.text = "";
        StartRace();
    }

    void Show(int step)
    {
        if (countDownText != null) countDownText.text = step.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
