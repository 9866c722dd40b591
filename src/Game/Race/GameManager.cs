using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Kartwheel.Game.Audio;
using Kartwheel.Game.Core;
using Kartwheel.Game.Karts;
using Kartwheel.Game.Tracks.Objects;
using Kartwheel.Game.Tracks.Placement;
using Kartwheel.Platform.Cameras;
using Kartwheel.Platform.Core;
using Kartwheel.Platform.Motion;
using Kartwheel.Platform.Networking;
using Kartwheel.Platform.UI.Text;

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
    /// <summary>The beep of each count-down step.</summary>
    public Sound? beebNormal;
    /// <summary>The beep of the start.</summary>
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
        if (introCamFollower != null) introCamFollower.enabled = false;
        if (GameSettings.gameMode == GameSettings.GameMode.Offline)
        {
            BeginIntro();
            SpawnKarts();
        }
        else
        {
            SpawnNetworkKart();
            StartSequence(WaitForField());
        }
    }

    void BeginIntro()
    {
        if (introCamFollower != null) Invoke(nameof(EnableIntroCart), startDelay);
        else StartSequence(CountDown());
    }

    /// <summary>
    /// Online the intro waits until every player's kart is here, so that the devices, which load
    /// the track each at its own pace, start the race together. A kart that does not come within
    /// <see cref="FieldWaitSeconds"/> is not waited for.
    /// </summary>
    IEnumerator WaitForField()
    {
        var until = Time.unscaledTimeAsDouble + FieldWaitSeconds;
        while (Time.unscaledTimeAsDouble < until && !FieldIsHere()) yield return null;
        BeginIntro();
    }

    /// <summary>Real seconds the online intro waits for the other players' karts at most.</summary>
    public const float FieldWaitSeconds = 10f;

    static bool FieldIsHere()
    {
        if (!NetworkService.InRoom) return true;
        var karts = FindObjectsByType<NetworkKart>();
        foreach (var p in NetworkService.PlayerList)
        {
            if (!p.CustomProperties.TryGetValue(PrefabPathKey, out var v) || v is not string { Length: > 0 }) continue;
            var found = false;
            foreach (var k in karts)
            {
                var view = k.networkView;
                if (view != null && view.OwnerActorNumber == p.ActorNumber) { found = true; break; }
            }
            if (!found) return false;
        }
        return true;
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
        var slot = GridSlot(local.ActorNumber, NetworkService.PlayerList, grid.transform.childCount);
        if (slot < 0) return;
        var t = grid.transform.GetChild(slot);
        NetworkService.Instantiate(path, t.position, t.rotation, 0, null);
    }

    /// <summary>
    /// The grid slot of a player: actor number − 1. Actor numbers are not given again in a room,
    /// so after players came and went one can lie past the grid; such players take the free
    /// slots in actor order (every device works this out from the same player list). −1 when
    /// the grid is full.
    /// </summary>
    public static int GridSlot(int actorNumber, IReadOnlyList<NetworkPlayer> players, int slots)
    {
        var actors = new int[players.Count];
        for (var i = 0; i < actors.Length; i++) actors[i] = players[i].ActorNumber;
        return GridSlot(actorNumber, actors, slots);
    }

    /// <summary>The same from the actor numbers of the room's players.</summary>
    public static int GridSlot(int actorNumber, IReadOnlyList<int> actors, int slots)
    {
        if (actorNumber < 1) return -1;
        if (actorNumber - 1 < slots) return actorNumber - 1;
        var taken = new bool[slots];
        var late = new List<int>();
        foreach (var a in actors)
        {
            if (a >= 1 && a - 1 < slots) taken[a - 1] = true;
            else if (a > 0) late.Add(a);
        }
        late.Sort();
        var rank = late.IndexOf(actorNumber);
        if (rank < 0) return -1;
        for (var i = 0; i < slots; i++)
        {
            if (taken[i]) continue;
            if (rank-- == 0) return i;
        }
        return -1;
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
            var paint = UI.Menu.CharacterSelection.selectedColorIndex;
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

    /// <summary>Lets the intro camera fly: the camera rides its path like a cart on a rail.</summary>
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
